using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// An authored object that is copied into the scene: a builder that makes a fresh subtree each time it is
/// instantiated. The copy's components run their creation calls after the whole subtree is built.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    /// <summary>The template's name, for logs.</summary>
    public string name { get; } = name;

    /// <summary>A copy at a world pose, under <paramref name="parent"/> when one is given.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (Scene.Batch())
        {
            var obj = build();
            if (parent != null) obj.transform.SetParent(parent, false);
            obj.transform.SetPositionAndRotation(position, rotation);
            return obj;
        }
    }

    /// <summary>A copy under <paramref name="parent"/> keeping the template's own local pose.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        using (Scene.Batch())
        {
            var obj = build();
            if (parent != null) obj.transform.SetParent(parent, false);
            return obj;
        }
    }

    /// <summary>The template's name, for logs and the debugger.</summary>
    public override string ToString() => $"Template({name})";
}
