using System.Reflection;
using Loghaul.Engine;
using EngineLog = Loghaul.Engine.Log;

namespace Loghaul.Game.UI;

/// <summary>
/// A widget's binding to an operation of a scene component named by its class, the way the scene binds buttons to
/// the components of other parts (the camera switcher, the headlamps, the rescue service): the click finds the first
/// live component of that class and calls its public parameterless operation. A scene without that component logs
/// one line the first time and the button does nothing.
/// </summary>
public sealed class SceneCall
{
    private static readonly HashSet<string> Reported = [];

    public string typeName { get; }
    public string methodName { get; }

    public SceneCall(string typeName, string methodName)
    {
        this.typeName = typeName;
        this.methodName = methodName;
    }

    /// <summary>Calls the operation; returns whether a component took the call.</summary>
    public bool Invoke()
    {
        foreach (var c in SceneObject.FindObjectsOfType<Component>(includeInactive: true))
        {
            if (c.GetType().Name != typeName || !Component.Alive(c)) continue;
            var m = c.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m == null) break;
            m.Invoke(c, null);
            return true;
        }
        if (Reported.Add(typeName + "." + methodName))
            EngineLog.Info($"The scene has no {typeName} with an operation {methodName}; the button does nothing.");
        return false;
    }

    public static Action To(string typeName, string methodName)
    {
        var call = new SceneCall(typeName, methodName);
        return () => call.Invoke();
    }
}
