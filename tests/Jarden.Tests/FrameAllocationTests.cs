/*
 * Steps the catalogue, the seed popup and its comment rows repeatedly through Allocations.Steady
 * and requires zero bytes allocated. Frames are run before each measurement, because opening a
 * screen or laying out new text may allocate.
 */
using Jarden.Platform.UI;
using Jarden.SeedInfo;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class FrameAllocationTests
{
    static long AllocatedBy(Action step, int times = 200) => Allocations.Steady(step, times);

    [Fact]
    public void Catalogue_popup_and_comment_rows_allocate_nothing_per_frame_once_settled()
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        t.Frames(5);
        var infos = t.Infos();
        Assert.Equal(0, AllocatedBy(infos.Step));

        t.Search("haricot mungo");
        t.Reveal("popProdBtn");
        t.Tap("popProdBtn");
        t.Frames(3);
        Assert.True(t.IsShown("seedAddedWarn"));
        var popup = t.Popup();
        Assert.Equal(0, AllocatedBy(popup.Step));

        t.Tap("opCmtsInfBtn");
        for (int i = 0; i < 3; i++) t.Tap("addCmtBtn");
        t.Type("Comments1", "un texte assez long pour tenir sur plusieurs lignes dans sa ligne de commentaire");
        t.Frames(5);
        // The rows are collected before measuring and then walked by index, so the test's own list
        // and enumeration add nothing to the measured step.
        var rows = new List<cmtPrefab>();
        foreach (var row in popup.cmtList.Children) rows.Add(row.GetBehaviour<cmtPrefab>());
        Assert.Equal(0, AllocatedBy(() =>
        {
            popup.Step();
            for (int i = 0; i < rows.Count; i++) rows[i].Step();
        }));
    }
}
