using System.Reflection;
using Zel.Engine;

namespace Zel.Services;

/// <summary>
/// Delivers a message the way the phone's native side does: to the scene object of a given name, calling
/// the public method of that name with one text argument on each of its components that has one. A
/// missing object or handler is logged and the message dropped; a handler's error is logged naming the
/// message, as the engine would.
/// </summary>
public static class SceneMessenger
{
    public static void Send(string objectName, string message, string argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            ConsoleLog.Warning($"native message {message}: no scene object named \"{objectName}\"");
            return;
        }
        bool handled = false;
        foreach (var component in target.GetComponents<Component>())
        {
            var method = component.GetType().GetMethod(message, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            handled = true;
            try { method.Invoke(component, [argument]); }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                ConsoleLog.Error($"native message {message} to \"{objectName}\" failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
        if (!handled) ConsoleLog.Warning($"native message {message}: \"{objectName}\" has no handler for it");
    }
}
