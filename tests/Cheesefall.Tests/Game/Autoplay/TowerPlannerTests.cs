/*
 * Builds a small tower under the ball, lets TowerPlanner read it, and compares the heights the
 * planner reports for each slice with the world bounds of that slice's real colliders. The fixture
 * supplies the ball, gravity and clock that Read needs, and Read has to succeed before SliceCount
 * and Heights are used.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Autoplay;

public class TowerPlannerTests
{
    [Fact]
    public void HeightBandsAreTheCollidersBounds()
    {
        var f = new GameFixture();
        f.Frames(2);
        var ball = Player_Controller.instance!;
        // A turned tower of the three templates, uncut (every plate and wall there), just under the ball.
        var root = new GameObject("Test Tower").transform;
        root.Position = new Vector3(0, ball.transform.Position.Y - 1f, 0);
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var templates = new[] { TowerTemplates.InitialCheese(), TowerTemplates.EnemyCheese(), TowerTemplates.BottomCheese() };
        // Slice k is the root's child k and stands k spacings lower, so the same index serves both
        // the planner and GetChild in the loop below.
        for (int k = 0; k < templates.Length; k++)
            Obj.Instantiate(templates[k], root.Position - new Vector3(0, k * Tuning.SliceSpacing, 0), root.Rotation, root);

        var planner = new TowerPlanner();
        Assert.True(planner.Read(root, ball, f.World.Physics.Gravity.Y, f.World.Clock));
        Assert.Equal(templates.Length, planner.SliceCount);
        var colliders = new List<AnnularSectorCollider>();
        // The totals at the end keep the loop from passing merely because no colliders were found.
        int plates = 0, walls = 0;
        for (int k = 0; k < planner.SliceCount; k++)
        {
            var (top, bottom, wallTop) = planner.Heights(k);
            colliders.Clear();
            root.GetChild(k).gameObject.GetComponentsInChildren(colliders);
            foreach (var c in colliders)
            {
                var b = c.bounds;
                bool wall = c.gameObject.tag == TowerNames.Wall;
                if (wall) walls++; else plates++;
                // The height called top is shared: a plate reaches from bottom up to top, and a
                // wall stands on it from top up to wallTop.
                Assert.Equal(wall ? wallTop : top, b.Max.Y, 4);
                Assert.Equal(wall ? top : bottom, b.Min.Y, 4);
            }
        }
        // Ten plates of the first slice, twelve safe and twelve deadly of the generated one, and the bottom disc.
        Assert.Equal(35, plates);
        Assert.Equal(12, walls);
    }
}
