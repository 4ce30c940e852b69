using System.Reflection;
using Engine.Scene;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// The route by which the native layer reaches a scene component: finds the live object named
    /// <paramref name="objectName"/> and calls, on each of its enabled components, the instance method named
    /// <paramref name="methodName"/> that takes one text. Only public methods are reachable this way. Safe from any thread: the call is queued to
    /// the main thread and runs at the start of the next frame. Returns nothing; a message for no such object or
    /// method is written to the log as a warning, and an exception from the method as an exception.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => DeliverMessage(objectName, methodName, argument));
    }

    private void DeliverMessage(string objectName, string methodName, string argument)
    {
        SceneObject? target = FindObject(objectName);
        if (target is null)
        {
            Log.Warning("Message '" + methodName + "' for a missing object '" + objectName + "' was dropped.");
            return;
        }
        bool delivered = false;
        foreach (Component c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            MethodInfo? method = c.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (method is null || method.ReturnType.IsByRef) continue;
            delivered = true;
            try
            {
                method.Invoke(c, [argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
        }
        if (!delivered) Log.Warning("No component on '" + objectName + "' takes the message '" + methodName + "'.");
    }
}
