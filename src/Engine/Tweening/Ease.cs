namespace Engine.Tweening;

/// <summary>Easing curves; <see cref="TweenEngine.DefaultEase"/> is used when a tween names none.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack,
}
