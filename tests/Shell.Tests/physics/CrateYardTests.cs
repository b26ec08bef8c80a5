/*
 * Builds a scene from a Lua script and steps it frame by frame, noting when each crate's pieces
 * come loose and where the damage volume stands. The first frame runs separately, because the
 * crates collect their pieces in it and the test needs the resting positions as a baseline. Frames
 * 2 to 30 then cover the whole sweep and the ball's passage. Afterwards the test compares break
 * frames, volume path and piece distances, and asks the same Lua state what the camp's callback
 * recorded.
 */
using System.Numerics;
using Nimbo.Engine.Physics;
using Nimbo.Shell.Physics;

namespace Nimbo.Shell.Tests.Physics;

/// <summary>
/// A yard built by a script: a damage volume sweeps down a row of crates while a tagged ball rolls into the camp.
/// Frames of 0.1 s, so the volume travels 0.4 a frame.
/// </summary>
public sealed class CrateYardTests() : ScriptPhysicsWorld(0.1f)
{
    // Crates at z = 2.5, 4.5 and 6.5, a unit box each: the sphere of 1.5 reaches their near faces once the
    // volume passes z = 0.5, 2.5 and 4.5, in the frames that take it to 0.8, 2.8 and 4.8.
    private static readonly int[] BreakFrames = [2, 7, 12];

    /// <summary>
    /// Callers rely on the order of the returned values: three crates, the volume, the ball. The
    /// names entered and ballTable stay global because later scripts read them. The ball starts at
    /// x = -8 and, with radius 0.3, first touches the camp's sphere at x = -5.3, after about 0.9 s.
    /// </summary>
    internal const string Yard = """
        local function crate(name, z)
          local root = SceneObject(name)
          root.Layer = 15
          root.Transform.Position = Vector3(0, 0, z)
          root:AddComponent("BoxCollider").IsTrigger = true
          for _, o in ipairs({ { -0.25, -0.25 }, { 0.25, -0.25 }, { -0.25, 0.25 }, { 0.25, 0.25 } }) do
            local piece = SceneObject(name .. " piece")
            piece.Layer = 15
            piece.Transform:SetParent(root.Transform)
            piece.Transform.Position = Vector3(o[1], o[2], z)
            piece:AddComponent("BoxCollider").Size = Vector3(0.2, 0.2, 0.2)
            piece:AddComponent("RigidBody").UseGravity = false
          end
          root:AddComponent("Destructable")
          return root
        end
        crates = { crate("Crate A", 2.5), crate("Crate B", 4.5), crate("Crate C", 6.5) }

        entered = {}
        local camp = SceneObject("Camp")
        camp.Transform.Position = Vector3(-4, 0, -6)
        local zone = camp:AddComponent("TableTrigger")
        zone.Radius = 1
        zone.EnterEvent = function(p)
          entered[#entered + 1] = p
          print(p.Table.name .. " entered the camp")
        end

        local ball = SceneObject("Ball")
        ball.Transform.Position = Vector3(-8, 0, -6)
        ball:AddComponent("SphereCollider").Radius = 0.3
        local body = ball:AddComponent("RigidBody")
        body.UseGravity = false
        ballTable = { name = "ball" }
        local tag = ball:AddComponent("TablePhysical")
        tag.Tag = "ball"
        tag.Table = ballTable
        -- One step of 150 on a unit mass: 3 a second, through the camp and out.
        body:AddForce(Vector3(150, 0, 0))

        local blast = SceneObject("Blast")
        local volume = blast:AddComponent("TableDestruction")
        volume:Radius(1.5, 200)
        volume:Move(4, 6)
        return crates[1], crates[2], crates[3], blast, ball
        """;

    [Fact]
    public void The_volume_breaks_the_crates_in_the_order_it_reaches_them_and_the_ball_enters_the_camp_once()
    {
        var r = Run(Yard);
        var crates = r.Take(3).Cast<SceneObject>().ToArray();
        var blast = ((SceneObject)r[3]!).Transform;
        var ball = (SceneObject)r[4]!;
        var broken = new int?[3];
        var lastZ = new List<float>();
        World.Frame();
        var pieces = crates.Select(c => c.GetComponent<Destructable>()!.destrbs.Select(p => p.GetComponent<RigidBody>()!).ToArray()).ToArray();
        // Taken before any crate breaks; Vector3 is a value type, so these positions stay put
        // while the bodies move.
        var start = pieces.Select(ps => ps.Select(p => p.Position).ToArray()).ToArray();
        Assert.All(pieces, ps => Assert.Equal(4, ps.Length));
        for (var frame = 2; frame <= 30; frame++)
        {
            World.Frame();
            for (var i = 0; i < 3; i++)
            {
                var d = crates[i].GetComponent<Destructable>()!;
                // A piece counts as loose only with its collider enabled and its body no longer
                // kinematic; either alone is not enough.
                var loose = d.destrbs.Count(c => c.Enabled && !c.GetComponent<RigidBody>()!.IsKinematic);
                // All pieces go at once, and a crate's trigger goes with them.
                Assert.True(loose is 0 or 4, $"{crates[i].Name}: {loose} pieces loose in frame {frame}");
                Assert.Equal(loose == 0, d.triggers[0].Enabled);
                // Keeps the first frame in which the crate is seen broken; later frames leave it
                // alone.
                if (loose == 4) broken[i] ??= frame;
            }
            // The first entry belongs to frame 2, so index k is frame k + 2: lastZ[12] is frame
            // 14, at 5.6, and Skip(13) begins with frame 15, at 6.
            lastZ.Add(blast.Position.Z);
        }

        // A crate that never broke shows as -1, which no expected frame matches.
        Assert.Equal(BreakFrames, broken.Select(f => f ?? -1));
        // 6 units at 0.4 a frame: there in frame 15 and not a bit further.
        Assert.Equal(0.4f * 14, lastZ[12], 4);
        Assert.All(lastZ.Skip(13), z => Assert.Equal(6f, z, 4));
        // X and Y are compared with zero exactly: the volume may move along z only.
        Assert.Equal(Vector3.Zero, new Vector3(blast.Position.X, blast.Position.Y, 0));

        for (var i = 0; i < 3; i++)
        {
            var ps = pieces[i];
            for (var a = 0; a < 4; a++)
            {
                Assert.NotEqual(start[i][a], ps[a].Position);
                // Checks the six pairs of a crate's four pieces. Pieces pushed away as one block
                // would pass the moved check above but keep their distances, so each distance has
                // to grow.
                for (var b = a + 1; b < 4; b++)
                {
                    var was = Vector3.Distance(start[i][a], start[i][b]);
                    var now = Vector3.Distance(ps[a].Position, ps[b].Position);
                    Assert.True(now > was, $"{crates[i].Name} pieces {a} and {b}: {was} then {now}");
                }
            }
        }

        Assert.True(ball.Transform.Position.X > -3, $"the ball got through the camp, at {ball.Transform.Position}");
        // The count of 1 rules out a repeated enter event while the ball crosses, and rawequal
        // proves that the callback got the script's own table, not a copy with the same name.
        var seen = Run("return #entered, entered[1].Tag, rawequal(entered[1].Table, ballTable)");
        Assert.Equal([1L, "ball", true], seen);
        Assert.Single(World.Logs.Infos, m => m == "ball entered the camp");
        Assert.Empty(World.Logs.Problems);
    }
}
