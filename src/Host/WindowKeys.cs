using Engine;
using Engine.Input;
using Engine.Scene;

namespace Host;

/// <summary>The window's own keys, whatever screen is shown: F11 or Alt+Enter switches full screen (the layout follows the new size).</summary>
internal sealed class WindowKeys : Component
{
    public const string ObjectName = "WindowKeys";

    /// <summary>Puts the keys on an object of their own that outlives scene loads.</summary>
    public static WindowKeys Attach(World world)
    {
        SceneObject holder = world.CreateObject(ObjectName);
        holder.KeepAlive();
        return holder.AddComponent<WindowKeys>();
    }

    protected override void OnUpdate()
    {
        InputState input = World.Input;
        bool alt = input.WasKeyDown(Key.LeftAlt) || input.WasKeyDown(Key.RightAlt);
        if (input.WasKeyPressed(Key.F11) || (alt && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))))
            World.Screen.FullScreen = !World.Screen.FullScreen;
    }
}
