namespace DevServers.Game.Sample;

/// <summary>A player's money and streak as stored.</summary>
public readonly record struct PlayerAccount(string PlayerId, long Balance, int Streak, long Rounds);
