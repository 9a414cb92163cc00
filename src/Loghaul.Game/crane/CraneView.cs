using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Environment;

namespace Loghaul.Game.Crane;

/// <summary>
/// The crane operator's view, one of the game camera's views while the crane panel is shown: the camera stands above
/// and behind the crane's column, on the far side from the grab, and looks down past the column at the grab and the
/// ground around it. It follows the grab smoothly as the column turns and the booms reach, so a log under the grab and
/// the bed beside it stay in the picture. Entering crane work switches to it; leaving puts back the view the player
/// drove with. The camera switcher engages it as its crane view (and the camera action cycles past it as past any).
/// </summary>
public class CraneView : Behaviour, IPlacedView
{
    /// <summary>The crane whose grab the view follows.</summary>
    public Manipulator? crane;

    /// <summary>How quickly the view catches up with the grab, per second (about a third of a second to settle).</summary>
    public const float Follow = 3f;

    /// <summary>
    /// Height of the eye above the crane's column foot, how far it stands back from the column, away from the grab,
    /// and to the side, metres: beside the column, as from the operator's seat, so the booms do not hide the grab.
    /// </summary>
    public const float EyeHeight = 6.2f, EyeBack = 3.0f, EyeAside = 1.8f;

    /// <summary>A grab nearer the column than this (metres, across the ground) is folded away.</summary>
    public const float Folded = 1.5f;

    /// <summary>Field of view of the crane view, degrees.</summary>
    public const float FieldOfView = 62f;

    private Vector3 _look;
    private float _heading;
    private float _reach;
    private bool _placed;
    private bool _engaged;
    private bool _craneWork;
    private int _drivingView;

    /// <summary>There while the crane panel is shown and the view has a crane to follow.</summary>
    public bool available => crane != null && crane.CranePanelShown();

    /// <summary>True while this view places the camera.</summary>
    public bool engaged
    {
        get => _engaged;
        set
        {
            if (value && !_engaged)
            {
                _placed = false;
                if (GetComponent<Camera>() is { } cam) cam.fieldOfView = FieldOfView;
            }
            _engaged = value;
            if (value) Place();
        }
    }

    /// <summary>Crane work begins: the crane view; it ends: the view the player had before.</summary>
    public override void Update()
    {
        bool craneWork = crane != null && crane.CranePanelShown();
        if (craneWork == _craneWork) return;
        _craneWork = craneWork;
        var views = GetComponent<CameraSwitcher>();
        if (views == null) return;
        if (craneWork)
        {
            _drivingView = views.cameraChangeCount;
            views.ShowView(CameraSwitcher.CraneViewIndex);
        }
        else if (views.cameraChangeCount == CameraSwitcher.CraneViewIndex || _engaged) views.ShowView(_drivingView);
    }

    public override void LateUpdate()
    {
        if (_engaged) Place();
    }

    private void Place()
    {
        if (crane?.rotTransform is not { } column || crane.unit4_top is not { } top || crane.unit4_bottom is not { } bottom) return;
        var foot = column.position;
        var grab = (top.position + bottom.position) / 2f;
        var flat = new Vector2(grab.X - foot.X, grab.Z - foot.Z);
        float reach = flat.Length();
        // Folded close in (the transport pose), the booms stand over the column: look across them from the truck's
        // side rather than from behind, where they would fill the view.
        float heading = reach > Folded ? MathF.Atan2(flat.X, flat.Y) : HeadingOf(column.right);
        // Look a little short of the grab and below it, so the ground round the grab and the column are both framed.
        var look = Vector3.Lerp(foot, grab, 0.8f) - Vector3.UnitY * 1.2f;
        if (!_placed)
        {
            _look = look;
            _heading = heading;
            _reach = reach;
            _placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-Follow * Time.unscaledDeltaTime);
            _look = Vector3.Lerp(_look, look, k);
            _heading += Mathf.DeltaAngle(_heading * Mathf.Rad2Deg, heading * Mathf.Rad2Deg) * Mathf.Deg2Rad * k;
            _reach += (reach - _reach) * k;
        }
        var away = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        // The further the grab reaches, the further back and higher the eye, so the grab and the column both stay in view.
        float back = EyeBack + 0.35f * MathF.Max(0f, _reach - 4f);
        var aside = new Vector3(away.Z, 0f, -away.X);
        var eye = foot - away * back + aside * EyeAside + Vector3.UnitY * (EyeHeight + 0.25f * MathF.Max(0f, _reach - 4f));
        transform.position = eye;
        transform.rotation = Transform.LookRotation(_look - eye, Vector3.UnitY);
    }

    private static float HeadingOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);
}
