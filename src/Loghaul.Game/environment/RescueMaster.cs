using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.LevelPlay;

namespace Assets.Source.Masters;

/// <summary>
/// The free-ride rescue service. Each rescue point the truck passes records the truck's pose, the trailer's pose and
/// the cargo lying on the load bed; from the rescue popup the player pays <see cref="rescuePrice"/> to have all of it
/// put back there. The popup stands the game still while it is open.
/// </summary>
public class RescueMaster : Behaviour, ISingleton, IRescueRecord
{
    /// <summary>Where the load-bed query box stands relative to the truck, in world axes (it does not turn with the truck).</summary>
    public static readonly Vector3 BedQueryOffset = new(-1.872f, 1.918f, 0f);

    public static RescueMaster instance = null!;

    public SceneObject? rescuePopup;
    public Button? callButton;
    public Text? rescuePriceText;
    public int rescuePrice = 200;
    public RespawnInfo respInfo = new(false, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Quaternion.Identity, []);

    /// <summary>The poses recorded at the last rescue point of this run.</summary>
    public class RespawnInfo
    {
        public bool canSpawn;
        public Vector3 playerPos;
        public Quaternion playerRot;
        public Vector3 trailerPos;
        public Quaternion trailerRot;
        public List<LogsInfo> logsInfo;

        public RespawnInfo(bool canSpawn, Vector3 playerPos, Quaternion playerRot, Vector3 trailerPos, Quaternion trailerRot,
            List<LogsInfo> logsInfo)
        {
            this.canSpawn = canSpawn;
            this.playerPos = playerPos;
            this.playerRot = playerRot;
            this.trailerPos = trailerPos;
            this.trailerRot = trailerRot;
            this.logsInfo = logsInfo;
        }

        /// <summary>Forgets everything: no rescue is possible until the next rescue point.</summary>
        public void ClearInfo()
        {
            canSpawn = false;
            playerPos = Vector3.Zero;
            playerRot = Quaternion.Identity;
            trailerPos = Vector3.Zero;
            trailerRot = Quaternion.Identity;
            logsInfo.Clear();
        }

        /// <summary>One cargo piece found on the load bed, with its world pose then.</summary>
        public class LogsInfo
        {
            public SceneObject logGO;
            public Vector3 logPos;
            public Quaternion logRot;

            public LogsInfo(SceneObject logGO, Vector3 logPos, Quaternion logRot)
            {
                this.logGO = logGO;
                this.logPos = logPos;
                this.logRot = logRot;
            }
        }
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void singleton() => Singletons.Claim(ref instance, this);

    private static GameMaster? Master => Alive(GameMaster.instance) ? GameMaster.instance : null;

    /// <summary>Records the truck, the trailer and the cargo on the load bed where the truck stands now.</summary>
    public void AddPlayerPosintion()
    {
        var gm = Master;
        if (gm == null || gm.playerCarGO == null) return;
        var truck = gm.playerCarGO.transform;
        var p = truck.position;
        var r = truck.rotation;
        if (gm.trailer != null)
        {
            respInfo.trailerPos = gm.trailer.transform.localPosition;
            respInfo.trailerRot = gm.trailer.transform.localRotation;
        }
        respInfo.playerPos = p;
        respInfo.playerRot = r;
        respInfo.canSpawn = true;

        var bed = gm.cargoSpawnPoint?.sceneObject.GetComponent<BoxCollider>();
        if (bed == null)
        {
            EngineLog.Warning("RescueMaster: the load bed has no box collider, so no cargo is recorded at this rescue point.");
            return;
        }
        var e = truck.eulerAngles;
        var orientation = Euler.ToQuaternion(new Vector3(e.X, e.Y + 90f, e.Z));
        var hits = Physics.BoxCastAll(p + BedQueryOffset, bed.size * 0.5f, truck.forward, orientation, 0f);
        foreach (var hit in hits)
        {
            var c = hit.collider;
            if (c.CompareTag("Cargo")) AddLog(c.transform.position, c.transform.rotation, c.sceneObject);
        }
    }

    public void AddLog(Vector3 pos, Quaternion rot, SceneObject go) =>
        respInfo.logsInfo.Add(new RespawnInfo.LogsInfo(go, pos, rot));

    /// <summary>Puts every recorded cargo piece that still exists and is active back where it was recorded.</summary>
    public void RespawnLog()
    {
        if (respInfo.logsInfo.Count == 0) return;
        foreach (var info in respInfo.logsInfo)
        {
            var go = info.logGO;
            if (go == null || go.isDestroyed || !go.activeInHierarchy) continue;
            go.transform.SetPositionAndRotation(info.logPos, info.logRot);
        }
    }

    /// <summary>Puts the truck and the trailer back at the last rescue point, then the cargo.</summary>
    public void RespawnPlayer()
    {
        if (!respInfo.canSpawn) return;
        var gm = Master;
        if (gm == null || gm.playerCarGO == null) return;
        Time.timeScale = 0f;
        var controls = gm.truckControls;
        if (controls != null)
        {
            controls.currentGear = 0;
            controls.changingGear = false;
            controls.steerInput = 0f;
        }
        ResetGearSelector();
        gm.playerCarGO.transform.SetPositionAndRotation(respInfo.playerPos, respInfo.playerRot);
        if (gm.trailer != null)
        {
            gm.trailer.transform.localPosition = respInfo.trailerPos;
            gm.trailer.transform.localRotation = respInfo.trailerRot;
        }
        RespawnLog();
        Time.timeScale = 1f;
    }

    private readonly LinkCache<ILevelHud> _hud = new();

    private void ResetGearSelector() => _hud.Get()?.ResetGearSelector();

    void IRescueRecord.ClearRescuePoint() => respInfo.ClearInfo();

    /// <summary>Opens the rescue popup with the price; the call button works only with a recorded point and enough money.</summary>
    public void ShowPopup()
    {
        int cash = DataContainer.instance?.userCash ?? 0;
        if (callButton != null) callButton.interactable = cash >= rescuePrice && respInfo.canSpawn;
        if (rescuePriceText != null) rescuePriceText.text = rescuePrice.ToString();
        rescuePopup?.SetActive(true);
        Time.timeScale = 0f;
    }

    /// <summary>Why the rescue cannot be called now: no rescue point passed yet, or the money still missing.</summary>
    public string WhyNoRescue()
    {
        if (!respInfo.canSpawn) return "No rescue point passed yet: drive past one along the road first.";
        int missing = rescuePrice - (DataContainer.instance?.userCash ?? 0);
        return missing > 0 ? $"{missing} more needed" : "";
    }

    /// <summary>Pays for the rescue and puts everything back.</summary>
    public void CallBtnClick()
    {
        rescuePopup?.SetActive(false);
        var data = DataContainer.instance;
        if (data != null)
        {
            data.AddCash(-rescuePrice);
            data.saveContainer();
        }
        RespawnPlayer();
        Time.timeScale = 1f;
    }

    public void CancelBtnClick()
    {
        rescuePopup?.SetActive(false);
        Time.timeScale = 1f;
    }
}
