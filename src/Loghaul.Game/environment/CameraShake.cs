using System.Numerics;
using Loghaul.Engine;

/// <summary>
/// Sways its object around where it stood at the start, in the world's X–Y plane, with a slow wide wave and a quick
/// small one on each axis.
/// </summary>
public class CameraShake : Behaviour
{
    public Transform? myTransform;
    public Vector3 initPos;
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;
    public Noise? noiseBigX;
    public Noise? noiseBigY;
    public Noise? noiseSmallX;
    public Noise? noiseSmallY;

    public override void Start()
    {
        myTransform = transform;
        initPos = myTransform.position;
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    public override void Update()
    {
        if (myTransform == null || noiseBigX == null || noiseBigY == null || noiseSmallX == null || noiseSmallY == null) return;
        float bigX = noiseBigX.Update();
        float smallX = noiseSmallX.Update();
        float bigY = noiseBigY.Update();
        float smallY = noiseSmallY.Update();
        myTransform.position = initPos + new Vector3(bigX * bigRadius + smallX * smallRadius, bigY * bigRadius + smallY * smallRadius, 0f);
    }
}
