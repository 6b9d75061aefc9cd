using System.Numerics;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>A workspace with a palette over the whole screen, for scripts to build programs in before the editor page exists.</summary>
public static class BlockWorkspacePreview
{
    /// <summary>The dances its Dance blocks offer.</summary>
    public static readonly string[] SampleDances = ["Happy", "Wave", "Bow"];

    /// <summary>Opens the preview over <paramref name="parent"/>; its close button removes it.</summary>
    public static BlockWorkspaceView Open(Widget parent)
    {
        var root = parent.Add(Theme.Blocker("BlockWorkspacePreview", Theme.Backdrop));
        var column = root.Add(new Panel("BlockPalette", Theme.Surface) { BlocksPointer = true });
        column.Anchor(0, 0.5f, 0, 0, 300, 1080, 0, 0.5f);
        var area = root.Add(new Panel("WorkspaceArea", Theme.Backdrop));
        area.Anchor(0, 0.5f, 300, 0, 1620, 1080, 0, 0.5f);
        var workspace = new BlockWorkspaceView(area, new Vector2(-450, 380)) { DanceChoices = [.. SampleDances] };
        BlockPalette.Fill(column, workspace, 3, 12, 16);
        var zone = root.Add(new DeleteZone(workspace));
        zone.Anchor(1, 0, -40, 40, 160, 160, 1, 0);
        var close = root.Add(Button.WithLabel("CloseButton", "✕", 44, Theme.SurfaceLight));
        close.CornerRadius = 40;
        close.Anchor(1, 1, -30, -30, 80, 80, 1, 1);
        close.Clicked += _ => root.Destroy();
        return workspace;
    }
}
