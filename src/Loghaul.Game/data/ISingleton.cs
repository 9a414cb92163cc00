namespace Assets.Source.Utilities;

/// <summary>
/// A scene-wide manager that keeps one instance: if the class's static <c>instance</c> is already set, the newcomer
/// destroys its own scene object; otherwise it stores itself there.
/// </summary>
public interface ISingleton
{
    void singleton();
}

/// <summary>The rule every manager's <see cref="ISingleton.singleton"/> follows.</summary>
public static class Singletons
{
    /// <summary>
    /// A manager arriving while another (still alive) holds <paramref name="instance"/> destroys its own scene
    /// object at once; otherwise it takes the slot.
    /// </summary>
    public static void Claim<T>(ref T instance, T self) where T : Loghaul.Engine.Component
    {
        if (instance != null && instance != self && Loghaul.Engine.Component.Alive(instance))
        {
            Loghaul.Engine.Scene.DestroyImmediate(self.sceneObject);
            return;
        }
        instance = self;
    }
}
