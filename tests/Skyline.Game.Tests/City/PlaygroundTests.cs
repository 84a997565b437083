/*
 * Keeps three descriptions of the playground in step: the table in the document, the
 * PlaygroundLayout data and the colliders of the loaded scene. One test parses the table and
 * compares it with the layout item by item; the other loads the scene and measures it with rays
 * against literal heights. Moving or resizing a piece therefore means changing the document and
 * the layout together, and these numbers too where a ray meets that piece.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Physics;
using Skyline.Game.Content.Playground;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The playground against docs/playground.md: the document's table, the layout data and the built colliders agree.</summary>
[Collection(GameStatics.Name)]
public class PlaygroundTests
{
    private static string RepoRoot()
    {
        // Climbs from the test binaries to the nearest folder holding Directory.Build.props, so
        // the build output may sit at any depth; running out of parents throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static List<(string name, float[] values)> DocumentRows()
    {
        var rows = new List<(string, float[])>();
        foreach (var line in File.ReadAllLines(Path.Combine(RepoRoot(), "docs", "playground.md")))
        {
            // The outer pipes yield an empty first and last cell, so a name and seven numbers make
            // 10 cells: the name at 1, the numbers at 2 to 8.
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 10 || cells[1] == "item" || cells[1].StartsWith("---", StringComparison.Ordinal)) continue;
            var values = cells[2..9].Select(c => float.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            rows.Add((cells[1], values));
        }
        return rows;
    }

    [Fact]
    public void The_document_lists_every_item_where_the_layout_puts_it()
    {
        var rows = DocumentRows();
        var items = PlaygroundLayout.All.ToList();
        // Names are compared first, in order, because Zip stops at the shorter list and would let
        // a missing row pass.
        Assert.Equal(items.Select(i => i.Name), rows.Select(r => r.name));
        foreach (var (item, (name, v)) in items.Zip(rows))
        {
            Assert.Equal(new Vector3(v[0], v[1], v[2]), item.Position);
            Assert.Equal(v[3], item.Heading);
            Assert.Equal(new Vector3(v[4], v[5], v[6]), item.Size);
        }
        Assert.Equal(Vector3.Zero, PlaygroundLayout.HeroStart.Position);
        Assert.Equal(0f, PlaygroundLayout.HeroStart.Heading);
    }

    [Fact]
    public void The_built_pieces_stand_at_their_documented_heights_and_layers()
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        GameScenes.RegisterAll(host);
        host.Scenes.LoadImmediately(GameScenes.Playground);
        host.Step(2);
        var physics = host.Physics;
        int impact = Layers.LayerNamed(GameLayers.Impact);

        float TopAt(float x, float z, out RayHit hit)
        {
            // The ray falls from 60 m to -40 m and reports the topmost surface, so a piece must
            // stay below 60 m to be measured.
            Assert.True(physics.CastRay(new Vector3(x, 60f, z), -Vector3.UnitY, out hit, 100f), $"nothing under ({x}, {z})");
            return hit.Point.Y;
        }
        Assert.Equal(0f, TopAt(0f, -5f, out var g), 2);
        Assert.Equal(GameTags.Street, g.Collider!.Tag);
        Assert.Equal(6f, TopAt(0f, 12.5f, out var wall), 2);
        Assert.Equal(impact, wall.SceneObject!.Layer);
        Assert.Equal(30f, TopAt(24f, 24f, out var tower), 2);
        Assert.Equal(impact, tower.SceneObject!.Layer);
        Assert.Equal(3f, TopAt(-20f, 12f, out _), 2);
        // the ramp climbs steadily from the ground to the ledge
        Assert.Equal(0.75f, TopAt(-20f, -2.5f, out _), 1);
        // The ramp gains 0.75 m over the 3.5 m since the last probe, about 0.214 per metre. That
        // gives 2.83 at z = 7.2, which matches 2.8 only at one decimal.
        Assert.Equal(1.5f, TopAt(-20f, 1f, out _), 1);
        Assert.Equal(2.8f, TopAt(-20f, 7.2f, out _), 1);
        // the wall's near face is 12 m ahead of the start, square to the start's heading
        Assert.True(physics.CastRay(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var face, 30f));
        Assert.Equal(12f, face.Point.Z, 2);
        // under the low ceiling there is 1.2 m of headroom
        Assert.True(physics.CastRay(new Vector3(20f, 0.05f, -12f), Vector3.UnitY, out var under, 5f));
        // The hit's world height is compared, not the ray's length, so starting 0.05 m up does not
        // shorten the headroom.
        Assert.Equal(1.2f, under.Point.Y, 2);
    }
}
