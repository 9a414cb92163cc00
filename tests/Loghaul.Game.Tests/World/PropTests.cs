using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.World;

/// <summary>The loaded rig driven into each kind of prop on the map: small ones give way, trees and rocks do not.</summary>
[Collection(WorldSceneCollection.Name)]
public class PropTests : GameTest
{
    public enum Prop { BunkPost, RescueSign, Fence, Tree, Rock }

    private static SceneObject Place(Prop kind, Vector3 at)
    {
        var parent = new SceneObject("Props").transform;
        // Each stands across the way, square to the truck's path.
        var across = Quaternion.Identity;
        return kind switch
        {
            Prop.BunkPost => WorldBuilder.BunkPost(parent, at, across),
            Prop.RescueSign => WorldBuilder.RescueSign(parent, at, across),
            Prop.Fence => WorldBuilder.FenceSection(parent, at, across),
            Prop.Tree => WorldBuilder.Tree(parent, new MapTree(at, 1f, 0f, TreeKind.Birch)),
            _ => WorldBuilder.Rock(parent, new MapRock(at, 1.6f, 0f, 0)),
        };
    }

    [Theory]
    // prop, speed km/h, the truck drives on through it
    [InlineData(Prop.BunkPost, 10f, true)]
    [InlineData(Prop.BunkPost, 30f, true)]
    [InlineData(Prop.RescueSign, 30f, true)]
    [InlineData(Prop.Fence, 10f, true)]
    [InlineData(Prop.Fence, 30f, true)]
    [InlineData(Prop.Tree, 10f, false)]
    [InlineData(Prop.Rock, 10f, false)]
    public void Small_props_give_way_to_the_truck_and_trees_and_rocks_stop_it(Prop kind, float kmh, bool givesWay)
    {
        var r = RigOnGround.Build((_, _) => 0f, new Vector3(0, 0, -120f), loaded: true);
        // In the path of the truck's right front wheel, where the rays, the bumper and the trailer all pass.
        var prop = Place(kind, new Vector3(0.9f, 0f, 0f));
        int crashes = 0;
        r.rules.crashed = () => crashes++;
        r.ReachSpeed(kmh);
        r.drive = v => RigOnGround.Straight(v, kmh);
        var trailer = r.rig.trailer.transform;
        float rest = trailer.position.Y, rise = 0f, slowest = float.PositiveInfinity;
        while (r.truck.position.Z < 30f && Time.time < 120f)
        {
            HeadlessHost.RunFrames(1);
            rise = MathF.Max(rise, trailer.position.Y - rest);
            if (r.truck.position.Z > -8f) slowest = MathF.Min(slowest, r.controller.speed);
            if (r.truck.position.Z > -8f && r.controller.speed < 1f) break;
        }
        if (givesWay)
        {
            Assert.True(r.truck.position.Z >= 30f, $"the truck stopped at z {r.truck.position.Z:F1}");
            Assert.True(slowest > kmh * 0.85f, $"the {kind} slowed the truck from {kmh} to {slowest:F1} km/h");
            Assert.True(rise < 0.1f, $"the trailer rose {rise:F2} m");
            Assert.Equal(0, crashes);
            Assert.True(prop.GetComponent<BreakableProp>()!.broken);
        }
        else
        {
            Assert.True(r.truck.position.Z < 0f, $"the truck went through the {kind}");
            Assert.True(crashes > 0 || kmh < 14.4f, "a hit at speed counts as a crash");
        }
    }

    [Fact]
    public void A_broken_prop_stands_again_when_the_truck_is_put_elsewhere()
    {
        var r = RigOnGround.Build((_, _) => 0f, new Vector3(0, 0, -120f));
        var post = Place(Prop.BunkPost, new Vector3(0.9f, 0f, -100f));
        var standing = post.transform.position;
        r.ReachSpeed(15f);
        r.drive = v => RigOnGround.Straight(v, 15f);
        Assert.True(HeadlessHost.RunUntil(() => r.truck.position.Z > -80f, 30 * 50));
        var prop = post.GetComponent<BreakableProp>()!;
        Assert.True(prop.broken);
        Assert.True(Vector3.Distance(post.transform.position, standing) > 1f);

        // A new run puts the rig back at its start: the post stands where it stood, solid again.
        r.rig.truck.transform.SetPositionAndRotation(new Vector3(0, 0.6f, 100f), Quaternion.Identity);
        r.drive = _ => default;
        HeadlessHost.RunSeconds(1f);
        Assert.False(prop.broken);
        Assert.True(Vector3.Distance(post.transform.position, standing) < 1e-3f);
        Assert.Null(post.GetComponent<Rigidbody>());
    }
}
