namespace Assets.Source.Utilities;

/// <summary>
/// A scene-wide manager that keeps one instance: if the class's static <c>instance</c> is already set, the newcomer
/// destroys its own scene object; otherwise it stores itself there.
/// </summary>
public interface ISingleton
{
    void singleton();
}
