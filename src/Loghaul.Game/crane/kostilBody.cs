using System.Collections;
using System.Numerics;
using Loghaul.Engine;

/// <summary>
/// Damps sudden jumps in one body's velocity: every second physics step it compares the velocity with the one kept a
/// step earlier, and a change beyond <see cref="RangeLimitChange"/> sets the body back to a slightly slower copy of the
/// earlier velocity (more strongly for jumps of twice the limit or more).
/// </summary>
public class kostilBody : Behaviour
{
    public Vector3 curentVelosVector3;
    public Vector3 oldVelosVector3;
    public Rigidbody? SelfRigidbody;
    public float RangeLimitChange = 0.5f;
    public float downChange = 0.9f;

    public override void OnEnable() => StartRoutine(updte());

    private IEnumerator updte()
    {
        while (true)
        {
            if (SelfRigidbody != null) curentVelosVector3 = SelfRigidbody.velocity;
            yield return WaitForNextStep.Instance;
            if (SelfRigidbody != null)
            {
                float d = Vector3.Distance(oldVelosVector3, curentVelosVector3);
                if (d > RangeLimitChange)
                {
                    SelfRigidbody.velocity = d < 2f * RangeLimitChange
                        ? oldVelosVector3 * downChange
                        : oldVelosVector3 * downChange * downChange;
                }
                oldVelosVector3 = SelfRigidbody.velocity;
            }
            yield return WaitForNextStep.Instance;
        }
    }
}
