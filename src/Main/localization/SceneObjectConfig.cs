using Engine.Scene;
using Framework.Localization;

namespace Main;

/// <summary>One row of <see cref="LocalizationSceneObject.m_configs"/>: an object meant for a language.</summary>
public struct SceneObjectConfig : ICloneOnInstantiate
{
    public Language language;

    public SceneObject? sceneObject;

    public SceneObjectConfig(Language language, SceneObject? sceneObject)
    {
        this.language = language;
        this.sceneObject = sceneObject;
    }

    // An instantiated copy points at the copied object, as a plain object field would.
    readonly object ICloneOnInstantiate.CloneForInstantiate(Func<object?, object?> remap) =>
        new SceneObjectConfig(language, (SceneObject?)remap(sceneObject));
}
