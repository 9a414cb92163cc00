using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;

namespace Assets.Source.Misc;

/// <summary>
/// Makes a spawn point a finish zone for the current run. In a career level the truck entering it wins the level and
/// its marker bobs above it; in free ride every piece of cargo dropped into it is sold.
/// </summary>
public class FinishContainer : Behaviour
{
    /// <summary>Name of the marker, a direct child of the spawn point.</summary>
    public const string ArrowName = "ArrowGO";

    public SceneObject? arrow;
    public float movementDistance = 0.3f;
    public Vector3 defPos = new(0f, 0.2f, 0f);
    private float multiplier = 1f;

    public override void Start()
    {
        arrow = transform.Find(ArrowName)?.sceneObject;
        if (arrow == null)
        {
            EngineLog.Warning($"Finish zone '{name}' has no child named \"{ArrowName}\"; it works without a marker.");
            return;
        }
        arrow.SetActive(true);
        defPos = arrow.transform.position;
    }

    public override void Update()
    {
        if (arrow == null || DataContainer.instance.gameMode == DataContainer.GameModes.FREERIDE) return;
        var marker = arrow.transform;
        var position = marker.position;
        float offset = position.Y - defPos.Y;
        var goal = new Vector3(defPos.X, defPos.Y + movementDistance * multiplier, defPos.Z);
        marker.position = Vector3.Lerp(position, goal, Math.Clamp(3f * Time.deltaTime, 0f, 1f));
        if (offset > 0f && 0.9f * movementDistance * multiplier < offset) multiplier = -1f;
        else if (offset < 0f && 0.9f * movementDistance * multiplier < offset) multiplier = 1f;
    }

    /// <summary>Puts the marker back at its rest position and hides it (the zone is being removed).</summary>
    public void ResetArrow()
    {
        if (arrow == null) return;
        arrow.transform.position = defPos;
        arrow.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var master = GameMaster.instance;
        var mode = DataContainer.instance.gameMode;
        if (other.CompareTag("Player") && master.gameState == GameMaster.GameState.Play && mode == DataContainer.GameModes.CAREER)
        {
            arrow?.SetActive(false);
            master.ChangeGameState(GameMaster.GameState.Win);
        }
        if (other.CompareTag("Cargo") && master.gameState == GameMaster.GameState.Play && mode == DataContainer.GameModes.FREERIDE)
        {
            // One sale per piece: a piece with several cargo colliders, or one that touches two zones in the same
            // step, is sold and removed once.
            var piece = master.CargoPiece(other);
            if (!SceneObject.Alive(piece)) return;
            SceneObject.Destroy(piece);
            DataContainer.instance.AddCash(GameMaster.FreerideCargoPrice);
            // The money earned reaches the disk now: free ride has no win that would save it later.
            DataContainer.instance.saveContainer();
        }
    }
}
