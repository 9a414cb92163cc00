/// <summary>What the cross-promotion banners remember for the rest of the run.</summary>
public static class CrossPromoData
{
    /// <summary>Set by the first banner that may show only once per run, when it reaches its first frame.</summary>
    public static bool isCrossShowed;
}
