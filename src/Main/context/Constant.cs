namespace Main;

/// <summary>Names of the persisted settings and of the members of the native layer's messages.</summary>
public static class Constant
{
    public static class Setting
    {
        public const string Language = "Setting.Language";
        /// <summary>{0}: the sound group's name.</summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";
        /// <summary>{0}: the sound group's name.</summary>
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
    }

    public static class NativeBridgeConstant
    {
        /// <summary>Member naming the operation of a message from the native layer.</summary>
        public const string METHOD = "METHOD";
        /// <summary>Member carrying that message's data.</summary>
        public const string DATA = "DATA";
    }
}
