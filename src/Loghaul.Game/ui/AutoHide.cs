using Loghaul.Engine;

/// <summary>A marker the scene places on widgets; it does nothing by itself.</summary>
public class AutoHide : Behaviour
{
}
