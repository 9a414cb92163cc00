using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>A checkpoint of a route: when the truck enters it, the route moves on to the next one.</summary>
public class CheckPoint : Behaviour
{
    /// <summary>The checkpoint's number; a level's route lists these numbers.</summary>
    public int ind;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) GameMaster.instance.NextCheckPoint(this);
    }
}
