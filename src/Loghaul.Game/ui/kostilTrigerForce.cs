using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>Raises the HUD's flag while a body tagged "kostil" is inside this trigger volume.</summary>
public class kostilTrigerForce : Behaviour
{
    public UIMaster? Master;

    public const string Tag = "kostil";

    public override void OnTriggerEnter(Collider other)
    {
        if (Master != null && other.CompareTag(Tag)) Master.kostilActivate = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Master != null && other.CompareTag(Tag)) Master.kostilActivate = false;
    }
}
