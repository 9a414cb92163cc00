using Loghaul.Engine;

/// <summary>Pins the chase camera at 13 m behind and 7 m above the truck, before the first frame and every frame after.</summary>
public class kostilCamera : Behaviour
{
    public ChaseCamera? CarCamera;

    public const float Distance = 13f, Height = 7f;

    public override void Start() => Pin();
    public override void Update() => Pin();

    private void Pin()
    {
        if (CarCamera == null) return;
        CarCamera.distance = Distance;
        CarCamera.height = Height;
    }
}
