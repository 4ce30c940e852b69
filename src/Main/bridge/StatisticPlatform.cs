namespace Main.bridge;

/// <summary>The analytics back ends a game event is meant for.</summary>
[Flags]
public enum StatisticPlatform : byte
{
    FireBase = 1,
    AppsFlyer = 2,
    FaceBook = 4,
    all = FireBase | AppsFlyer | FaceBook,
}
