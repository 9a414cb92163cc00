using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>A rescue point on the road: when the truck passes through, the rescue service records where it stood.</summary>
public class RescueCheckPoint : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var rescue = RescueMaster.instance;
        if (Alive(rescue)) rescue.AddPlayerPosintion();
    }
}
