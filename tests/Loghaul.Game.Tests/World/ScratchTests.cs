/*
 * Loads the world and writes down how far the first nine cargo logs have moved at each half second
 * over 3 s, where they end up against the terrain height, and what overlaps a box at one tree. The
 * text is gathered in Sb and shown through Assert.Fail, so the report appears as the test's
 * failure message.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

[Collection(WorldSceneCollection.Name)]
public class ScratchTests : GameTest
{
    private readonly System.Text.StringBuilder Sb = new();
    [Fact]
    public void Scratch()
    {
        SceneManager.LoadScene(GameScenes.World);
        var map = WorldMap.Current!;
        var logs = SceneObject.FindObjectsOfType<ConvexCollider>().Where(c => c.CompareTag("Cargo")).Select(c => c.transform).ToArray();
        // Taken before any time runs and in the same order as logs, so index i means the same log
        // in both arrays.
        var start = logs.Select(l => l.position).ToArray();
        for (int s = 0; s < 6; s++)
        {
            HeadlessHost.RunSeconds(0.5f);
            Sb.AppendLine($"t={0.5f*(s+1)}: " + string.Join(" ", logs.Take(9).Select((l, i) => $"{(l.position - start[i]).Length():F2}")));
        }
        for (int i = 0; i < 9; i++) Sb.AppendLine($"{i}: {start[i]} -> {logs[i].position} ground {map.terrain.SampleHeight(start[i].X, start[i].Z):F3}");
        var tree = map.layout.trees[100].position;
        HeadlessHost.RunFrames(1);
        Sb.AppendLine("overlap at tree: " + string.Join(",", Physics.OverlapBox(tree + new Vector3(0, 2.2f, 0), new Vector3(1, 1.6f, 1.5f), Quaternion.Identity).Select(c => c.name + c.GetType().Name)));
        var t = map.rig.truck.transform.position;
        Sb.AppendLine($"truck {t}");
    
        Assert.Fail(Sb.ToString());
    }
}
