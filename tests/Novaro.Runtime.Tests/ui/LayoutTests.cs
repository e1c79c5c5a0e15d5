/*
 * Checks how rectangles, layout groups, template copies and recycled lists turn anchors and sizes
 * into final positions. Most tests use Detached, a canvas without a frame loop, and therefore ask
 * for layout themselves through UpdateLayout or an immediate rebuild, or read values that need
 * neither. Tests that involve clicks, scrolling or the wheel attach the canvas to a TestHost loop
 * and step frames instead. Canvas coordinates start at the bottom left with y upwards, so items
 * higher in a column have larger y. Each test destroys its own canvases at the end.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;
using Novaro.Runtime.Window;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class LayoutTests
{
    private static Canvas Detached(float w = 720, float h = 1280) => Canvas.Create("canvas", (FrameLoop?)null, new Vector2(w, h));

    /// <summary>
    /// Two reference shapes meet two window shapes, so there are both matching and mismatched
    /// aspect ratios. 720 × 1280 in 1080 × 1920 is the exact case, at scale 1.5.
    /// </summary>
    public static TheoryData<float, float, int, int> Fits => new()
    {
        { 720, 1280, 1080, 1920 },
        { 720, 1280, 500, 900 },
        { 1280, 720, 1080, 1920 },
        { 1280, 720, 500, 900 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void RectanglesInReferenceUnitsAreTheSameInEveryWindow(float refW, float refH, int windowW, int windowH)
    {
        var canvas = Detached(refW, refH);
        // The arguments of Place are lower anchor, upper anchor, pivot, position and size delta.
        // With the pivot at the top right, the right edge lies at refW - 20 and the top at refH -
        // 30, so the lower left corner is (refW - 120, refH - 80).
        var corner = RectTransform.Create("corner", canvas.Rect).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector2(100, 50));
        var stretch = RectTransform.Create("stretch", canvas.Rect).Stretch();
        // Offsets are measured from the parent's edges: 10 left and 30 right take 40 from the
        // width, 20 below and 40 above take 60 from the height.
        stretch.OffsetMin = new Vector2(10, 20);
        stretch.OffsetMax = new Vector2(-30, -40);
        // The anchors span the left half of the parent and the size delta of -10 shrinks it: for a
        // 720 wide canvas, 680 / 2 - 10 = 330.
        var child = RectTransform.Create("child", stretch).Place(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(5, 5), new Vector2(-10, -10));
        var scaled = RectTransform.Create("scaled", canvas.Rect);
        scaled.SizeDelta = new Vector2(200, 100);
        // Scaling works about the centre pivot, so 200 × 100 becomes 400 × 200 around the canvas
        // centre, and the child's offset of 10 and size of 20 double as well.
        scaled.Scale = new Vector2(2, 2);
        var inner = RectTransform.Create("inner", scaled).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20));

        var expected = new Dictionary<string, RectangleF>
        {
            ["corner"] = new(refW - 120, refH - 80, 100, 50),
            ["stretch"] = new(10, 20, refW - 40, refH - 60),
            ["child"] = new(15, 25, (refW - 40) / 2 - 10, refH - 70),
            ["scaled"] = new(refW / 2 - 200, refH / 2 - 100, 400, 200),
            ["inner"] = new(refW / 2 - 200 + 20, refH / 2 - 100 + 20, 40, 40),
        };
        var fit = StageFit.Compute(windowW, windowH, (int)refW, (int)refH);
        // The fit counts y from the top of the window while the canvas counts from the bottom, so
        // the rectangle is flipped before use.
        var area = new RectangleF(fit.X, windowH - fit.Y - fit.Height, fit.Width, fit.Height);
        var canvasFit = canvas.Fit(area);
        Assert.Equal(fit.Scale, canvasFit.Scale, 3);
        foreach (var (name, r) in expected)
        {
            // Find takes a path from the canvas root, so the nested rectangles need their parent's
            // name in front.
            var got = canvas.Rect.Find(name == "inner" ? "scaled/inner" : name == "child" ? "stretch/child" : name)!.CanvasRect;
            Assert.Equal(r, got);
            // In the window the rectangle lands at the fit's scale over the stage's rectangle.
            var px = canvasFit.ToPixels(new Vector2(got.X, got.Y));
            Assert.Equal(area.X + got.X * fit.Scale, px.X, 2);
        }
        canvas.Owner.Destroy();
    }

    [Fact]
    public void BadNumbersCountAsZeroWithOneWarning()
    {
        using var sink = new CapturingLogSink();
        // The warning is logged once per process state; without the reset an earlier test could
        // have used it up and the count below would be zero.
        Log.ResetOnce();
        var canvas = Detached();
        var r = RectTransform.Create("bad", canvas.Rect);
        r.SizeDelta = new Vector2(float.NaN, 40);
        r.AnchoredPosition = new Vector2(float.PositiveInfinity, 3);
        r.Scale = new Vector2(-1, 1);
        // Sets the same bad size again to show that the repeat adds no second message.
        r.SizeDelta = new Vector2(float.NaN, 40);
        Assert.Equal(new Vector2(0, 40), r.SizeDelta);
        Assert.Equal(new Vector2(0, 3), r.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), r.Scale);
        var neg = RectTransform.Create("neg", canvas.Rect);
        neg.SizeDelta = new Vector2(-50, 10);
        // A negative size delta is accepted, but the resulting size stops at zero.
        Assert.Equal(0, neg.Size.X);
        // The zero scale set above must not bring a division result that is infinite or not a
        // number into the canvas rectangle.
        var rect = r.CanvasRect;
        Assert.True(float.IsFinite(rect.X) && float.IsFinite(rect.Width));
        Assert.Single(sink.Messages, m => m.Contains("size that is not a finite number"));
        canvas.Owner.Destroy();
    }

    [Fact]
    public void DegenerateCanvasesAndRectanglesDrawNothingAndThrowNothing()
    {
        // Covers a canvas without area, a best-fit label without room, non-finite pivot and scale,
        // and empty text; the drawing below must get through them all.
        var empty = Detached(0, 0);
        var tiny = Detached();
        UIFactory.Label(empty.Rect, "L", "text", 40);
        var zero = UIFactory.Label(tiny.Rect, "Zero", "does not fit anywhere", 512);
        zero.Rect.SizeDelta = Vector2.Zero;
        zero.BestFit = true;
        var bad = UIFactory.Image(tiny.Rect, "Bad");
        bad.Rect.Pivot = new Vector2(float.NaN, 0.5f);
        bad.Rect.Scale = new Vector2(float.PositiveInfinity, 1);
        UIFactory.Label(tiny.Rect, "Empty", "", 20);
        Gpu.Run(() =>
        {
            var rt = RenderTexture.Create(64, 64)!;
            try
            {
                empty.RenderTo(rt, Color.Black);
                tiny.RenderTo(rt);
                // The last two arguments are a real target and an area of no size, the remaining
                // degenerate case.
                UIRenderer.DrawCanvases(null, rt, new RectangleF(0, 0, 0, 0));
            }
            finally
            {
                rt.Destroy();
            }
        });
        // No size fits an empty box, so best fit settles on the minimum.
        Assert.Equal(zero.MinSize, zero.FontSizeUsed);
        // Y is blanked on the copy so that only X, where infinity became zero, is compared.
        Assert.Equal(Vector2.Zero, bad.Rect.Scale with { Y = 0 });
        empty.Owner.Destroy();
        tiny.Owner.Destroy();
    }

    [Fact]
    public void AVerticalGroupStacksChildrenAndAFitterSizesTheGroup()
    {
        var canvas = Detached();
        var box = RectTransform.Create("box", canvas.Rect);
        box.SizeDelta = new Vector2(300, 10);
        // The padding order is left, right, top, bottom, as the sums below show: 300 - 5 - 5
        // leaves rows 290 wide, with 20 above and 30 below.
        var group = box.Owner.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = new Padding(5, 5, 20, 30) });
        box.Owner.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var heights = new[] { 40f, 60f, 80f };
        var rows = heights.Select((h, i) =>
        {
            var row = RectTransform.Create($"row{i}", box);
            row.Owner.AddComponent(new LayoutElement { PreferredHeight = h });
            return row;
        }).ToList();
        var hidden = RectTransform.Create("hidden", box);
        hidden.Owner.AddComponent(new LayoutElement { PreferredHeight = 500 });
        hidden.Owner.SetActive(false);
        var text = UIFactory.Label(box, "text", "A text that wraps over several lines in the group", 28);
        canvas.UpdateLayout();

        // Four visible children make three gaps, so the total is 260 plus the text height. The
        // inactive child adds neither its 500 nor a gap.
        var expectedHeight = 20 + 40 + 60 + 80 + text.PreferredHeight + 3 * 10 + 30;
        Assert.Equal(expectedHeight, box.Size.Y, 2);
        var top = box.CanvasRect.Y + box.CanvasRect.Height;
        Assert.Equal(top - 20, rows[0].CanvasRect.Y + rows[0].CanvasRect.Height, 2);
        // The lower edge of the second row is 20 + 40 + 10 + 60 = 130 below the top of the box.
        Assert.Equal(top - 20 - 40 - 10 - 60, rows[1].CanvasRect.Y, 2);
        Assert.All(rows, r => Assert.Equal(290, r.Size.X, 2));
        Assert.Equal(290, text.Rect.Size.X, 2);
        Assert.True(text.LineCount >= 2);
        Assert.False(canvas.LayoutDirty);

        // A fitter inside the group sizing its own row: one pass, nothing asks for another.
        rows[0].Owner.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        canvas.UpdateLayout();
        Assert.False(canvas.LayoutDirty);
        _ = group;
        canvas.Owner.Destroy();
    }

    [Fact]
    public void ARowIsSizedAtOnceByAnImmediateRebuild()
    {
        var canvas = Detached();
        var row = RectTransform.Create("row", canvas.Rect);
        // With one child the spacing never applies, so the row's width must equal the label's
        // preferred width.
        row.Owner.AddComponent(new HorizontalLayoutGroup { Spacing = 4, ChildControlCrossSize = false });
        row.Owner.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        var label = UIFactory.Label(row, "Name", "A speaker", 30);
        label.Wrap = false;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(label.PreferredWidth, row.Size.X, 2);
        // Changing the text does not resize the row by itself in this test; the second rebuild
        // picks up the new width without a frame.
        label.Text = "A much longer speaker name";
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(label.PreferredWidth, row.Size.X, 2);
        canvas.Owner.Destroy();
    }

    [Fact]
    public void CopyingATemplateCopiesItsWidgetsWithReferencesIntoTheCopy()
    {
        var host = new TestHost();
        var canvas = Canvas.Create("canvas", host.Loop);
        var prototypes = RectTransform.Create("prototype root", canvas.Rect);
        // The inactive root keeps the template hidden and out of reach of input, while the copy
        // becomes active through its new parent.
        prototypes.Owner.SetActive(false);
        var template = UIFactory.Button(prototypes, "Row", "Template");
        template.Rect.SizeDelta = new Vector2(123, 45);
        var hiddenPart = UIFactory.Image(template.Rect, "Badge");
        hiddenPart.Owner.SetActive(false);

        var copy = template.Rect.Copy(canvas.Rect, "Row 1");
        var button = copy.Owner.GetComponent<Button>()!;
        Assert.Equal("Row 1", copy.Name);
        Assert.True(copy.Owner.ActiveInHierarchy);
        Assert.Equal(new Vector2(123, 45), copy.SizeDelta);
        // The reference must point at the copy's own image; if it still pointed at the template's,
        // state colours would go to the wrong widget.
        Assert.Same(copy.Owner.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal("Template", copy.FindChild("Label")!.Owner.GetComponent<Label>()!.Text);
        // A part's own active flag is copied, so a badge hidden in the template starts hidden in
        // each row.
        Assert.False(copy.FindChild("Badge")!.Owner.ActiveSelf);
        Assert.Equal(0, button.OnClick.Count);

        // The copy answers clicks; the template under the inactive root does not.
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.StepFrame();
        // The copy sits at the canvas centre, (360, 640), which is where the tap lands.
        host.Input.Tap(new Vector2(360, 640));
        host.StepFrames(2);
        Assert.Equal(1, clicks);
        canvas.Owner.Destroy();
    }

    [Fact]
    public void SiblingOrderCanBeChangedAndGroupsFollowIt()
    {
        var canvas = Detached();
        var column = RectTransform.Create("column", canvas.Rect);
        column.Owner.AddComponent(new VerticalLayoutGroup());
        var rows = Enumerable.Range(0, 4).Select(i =>
        {
            var r = RectTransform.Create($"r{i}", column);
            r.Owner.AddComponent(new LayoutElement { PreferredHeight = 10 });
            return r;
        }).ToArray();
        rows[3].SetAsFirstSibling();
        // After the first move the order is r3, r0, r1, r2. Taking r0 out and inserting it at
        // index 2 gives r3, r1, r0, r2.
        rows[0].SetSiblingIndex(2);
        Assert.Equal(["r3", "r1", "r0", "r2"], column.Children.Select(c => c.Name));
        Assert.Equal(2, rows[0].SiblingIndex);
        canvas.UpdateLayout();
        Assert.True(rows[3].CanvasRect.Y > rows[1].CanvasRect.Y && rows[1].CanvasRect.Y > rows[0].CanvasRect.Y);
        rows[3].SetAsLastSibling();
        Assert.Equal("r3", column.Children.Last().Name);
        canvas.Owner.Destroy();
    }

    private sealed class NumberList : RecyclingList
    {
        public int Filled { get; private set; }

        /// <summary>
        /// Rows are reused for other items, so everything that depends on the index has to be
        /// written on each call. The template needs a "Label" child holding a Label.
        /// </summary>
        protected override void ShowItem(RectTransform item, int index)
        {
            Filled++;
            item.FindChild("Label")!.Owner.GetComponent<Label>()!.Text = $"Item {index}";
        }
    }

    [Fact]
    public void ARecycledListOfAMillionItemsMakesOnlyTheRowsInView()
    {
        var host = new TestHost();
        var canvas = Canvas.Create("canvas", host.Loop);
        var list = UIFactory.ScrollView(canvas.Rect, "List", new NumberList());
        list.Rect.SizeDelta = new Vector2(400, 500);
        var template = UIFactory.Button(list.Content!, "Item", "");
        template.Rect.SizeDelta = new Vector2(400, 50);
        list.ItemTemplate = template.Rect;
        list.ItemCount = 1_000_000;
        list.Rebuild();
        host.StepFrame();

        // A view of 500 over rows of 50 shows 10, or 11 when the edges cut through rows.
        Assert.InRange(list.ShownItems.Count, 10, 11);
        Assert.Equal(1_000_000 * 50f, list.Content!.Size.Y, 0);
        Assert.Equal("Item 0", list.ShownItems[0].FindChild("Label")!.Owner.GetComponent<Label>()!.Text);

        // Zero is the bottom of the list, so the last index comes into view.
        list.VerticalNormalizedPosition = 0;
        host.StepFrame();
        Assert.Contains(999_999, list.ShownItems.Keys);
        Assert.InRange(list.ShownItems.Count, 10, 11);
        // The children include the template and possibly a few spare rows besides those shown, so
        // the upper bound is a little higher.
        Assert.InRange(list.Content.Children.Count(), 11, 14);

        // The pointer must be over the list for it to receive the wheel; scrolling up by 3 moves
        // the last item out of view.
        host.Input.PointerPosition = new Vector2(360, 640);
        host.Input.Wheel(3);
        host.StepFrame();
        Assert.DoesNotContain(999_999, list.ShownItems.Keys);
        canvas.Owner.Destroy();
    }
}
