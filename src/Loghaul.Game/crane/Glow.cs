using Loghaul.Engine;

namespace Loghaul.Game.Crane;

/// <summary>
/// Lights up a log's renderer for whoever asks (the grab's highlight, the point-and-load outline), and puts its own
/// glow back when the last of them lets go, however the asks overlap.
/// </summary>
public static class Glow
{
    private sealed class Lit(float own)
    {
        public readonly float own = own;
        public readonly Dictionary<object, float> asks = [];
    }

    private static readonly Dictionary<MeshRenderer, Lit> Renderers = [];
    private static readonly Dictionary<object, MeshRenderer> Owners = [];

    /// <summary>Lights <paramref name="renderer"/> at <paramref name="amount"/> for <paramref name="owner"/> (null: the owner lights nothing).</summary>
    public static void Set(object owner, MeshRenderer? renderer, float amount)
    {
        if (Owners.TryGetValue(owner, out var was) && was == renderer) return;
        Clear(owner);
        if (renderer == null || !Component.Alive(renderer)) return;
        if (!Renderers.TryGetValue(renderer, out var lit)) Renderers[renderer] = lit = new Lit(renderer.emission);
        lit.asks[owner] = amount;
        Owners[owner] = renderer;
        renderer.emission = MathF.Max(lit.own, lit.asks.Values.Max());
    }

    /// <summary>Takes back what <paramref name="owner"/> lit.</summary>
    public static void Clear(object owner)
    {
        if (!Owners.Remove(owner, out var renderer) || !Renderers.TryGetValue(renderer, out var lit)) return;
        lit.asks.Remove(owner);
        if (lit.asks.Count == 0)
        {
            Renderers.Remove(renderer);
            if (Component.Alive(renderer)) renderer.emission = lit.own;
        }
        else if (Component.Alive(renderer)) renderer.emission = MathF.Max(lit.own, lit.asks.Values.Max());
    }
}
