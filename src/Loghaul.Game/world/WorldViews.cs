using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;

namespace Loghaul.Game.World;

/// <summary>
/// What the world is seen through: the game camera, the menu camera (each with the ears while it is shown), and the
/// minimap rig (a marker over the truck, seen from above by a camera that hangs from it). Once the scene has a truck,
/// <see cref="FollowTruck"/> puts the arrow over its cab and gives the game camera a chase view of it.
/// </summary>
public sealed class WorldViews
{
    /// <summary>The layer of the minimap's marker: only the minimap camera draws it.</summary>
    public const int MinimapLayer = 8;

    /// <summary>The camera that renders the level.</summary>
    public Camera gameCamera { get; private set; } = null!;

    /// <summary>The camera behind the menus.</summary>
    public Camera menuCamera { get; private set; } = null!;

    /// <summary>The camera of the minimap, looking down on the truck's marker (switched on by the minimap view).</summary>
    public Camera minimapCamera { get; private set; } = null!;

    /// <summary>Keeps the minimap's marker over the truck.</summary>
    public MinimapMaster minimap { get; private set; } = null!;

    private WorldViews() { }

    /// <summary>Builds the views into the current scene around the scene's own cameras; a camera the scene has none of is made.</summary>
    public static WorldViews Build(Camera? gameCamera = null, Camera? menuCamera = null)
    {
        using var batch = Scene.Batch();
        var v = new WorldViews();
        v.menuCamera = menuCamera ?? MakeCamera("MenuCamera", new Vector3(0f, 60f, -120f), Vector3.Zero);
        v.menuCamera.enabled = true;
        v.gameCamera = gameCamera ?? MakeCamera("GameCamera", new Vector3(0, 8, -14), new Vector3(0, 1.5f, 0));
        v.gameCamera.cullingMask &= ~(1 << MinimapLayer);
        // The ears ride with the camera that is shown: the menu flow switches the two cameras' objects on and off.
        foreach (var cam in new[] { v.menuCamera, v.gameCamera })
            if (cam.GetComponent<AudioListener>() == null) cam.sceneObject.AddComponent<AudioListener>();
        // Until the menu flow shows the start menu, the game camera is the one live camera.
        v.menuCamera.sceneObject.SetActive(false);
        v.menuCamera.tag = "Untagged";
        v.menuCamera.cullingMask &= ~(1 << MinimapLayer);
        v.BuildMinimap();
        return v;
    }

    private void BuildMinimap()
    {
        var point = new SceneObject("MinimapCarPoint") { layer = MinimapLayer };
        var marker = new SceneObject("Marker", point.transform) { layer = MinimapLayer };
        var mb = new MeshBuilder();
        mb.AddFlatTriangle(new Vector3(0, 0, 7), new Vector3(5, 0, -5), new Vector3(-5, 0, -5), UiTheme.accent, Vector3.UnitY);
        marker.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("MinimapMarker"); r.castShadows = false; r.emission = 1f; });
        var camGO = new SceneObject("MinimapCamera", point.transform);
        camGO.transform.localPosition = new Vector3(0, 60, 0);
        camGO.transform.localEulerAngles = new Vector3(90, 0, 0);
        minimapCamera = camGO.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 75f;
            c.depth = 10;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.FromBytes(40, 60, 40);
        });
        camGO.SetActive(false);
        minimap = point.AddComponent<MinimapMaster>(m => m.carPoint = point.transform);
    }

    private static Camera MakeCamera(string name, Vector3 position, Vector3 lookAt)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>(c => c.fieldOfView = 55f);
    }

    /// <summary>
    /// The views that ride with the truck: the arrow over the cab that points along the route to the next checkpoint
    /// or the finish, and a chase view for the game camera when the scene gives it no view of its own.
    /// </summary>
    public void FollowTruck(SceneObject? truck)
    {
        if (truck == null) return;
        var arrow = new SceneObject("TargetArrow", truck.transform);
        arrow.transform.localPosition = new Vector3(0f, 6.2f, 1.5f);
        var mesh = new SceneObject("ArrowMesh", arrow.transform);
        var mb = new MeshBuilder();
        var green = Color.FromBytes(90, 220, 110);
        mb.AddBox(new Vector3(0, 0, -0.7f), new Vector3(0.6f, 0.22f, 1.6f), Quaternion.Identity, green);
        mb.AddCone(new Vector3(0, 0, 0.1f), new Vector3(0, 0, 1.3f), 0.85f, 4, green, green);
        mesh.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("TargetArrow"); r.castShadows = false; r.emission = 0.8f; r.enabled = false; });
        arrow.AddComponent<TargetArrow>();

        if (gameCamera.GetComponent<ChaseCamera>() == null && gameCamera.GetComponent<OrbitCamera>() == null)
            gameCamera.sceneObject.AddComponent<ChaseCamera>(c => { c.target = truck.transform; c.distance = 19f; c.height = 7.5f; c.lookHeight = 2.5f; });
    }
}
