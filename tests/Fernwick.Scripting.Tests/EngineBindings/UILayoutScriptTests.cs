/*
 * Lays out a vertical list and a grid from Lua and checks the resulting positions and sizes as
 * exact numbers. Each script builds the hierarchy, forces the layout within the same run and then
 * reads the rectangles, so no frame is stepped. The forcing call has to come after the last change
 * and before the first read, or the values read would not reflect the layout.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class UILayoutScriptTests
{
    [Fact]
    public void AScriptBuildsACanvasWithAVerticalListOfImagesAndReadsWhereTheyWereLaidOut()
    {
        using var s = new EngineScript();
        // The scaler's reference of 1600 by 1200 is twice this size on both axes, so the scale
        // factor is 0.5 whichever axis it follows.
        s.World.ScreenState.SetSize(800, 600);
        // The items get the list's width less its side padding: 300 - 10 - 10 = 280. Each top is
        // the previous top plus its height and the spacing: 20, then 20 + 50 + 5 = 75, then 75 +
        // 60 + 5 = 140. The preferred height is 20 + 50 + 60 + 70 + 2 × 5 + 20 = 230. As the list
        // is 400 high, childForceExpandHeight must be off, or the spare 170 would be shared out
        // among the items and move them.
        var results = s.Run("""
            local canvas = SceneObject("Canvas"):AddComponent(Canvas)
            canvas.renderMode = RenderMode.ScreenSpaceOverlay
            canvas.sortingOrder = 500
            local scaler = canvas.sceneObject:AddComponent(CanvasScaler)
            scaler.uiScaleMode = CanvasScalerScaleMode.ScaleWithScreenSize
            scaler.referenceResolution = Vector2(1600, 1200)

            local list = SceneObject("List"):AddComponent(VerticalLayoutGroup)
            list.transform:SetParent(canvas.transform, false)
            local rt = list.rectTransform
            rt.sizeDelta = Vector2(300, 400)
            list.padding = RectOffset(10, 10, 20, 20)
            list.spacing = 5
            list.childForceExpandHeight = false
            list.childAlignment = TextAnchor.UpperCenter

            local items = {}
            for i, h in ipairs({50, 60, 70}) do
              local img = SceneObject("Item" .. i):AddComponent(Image)
              img.transform:SetParent(list.transform, false)
              img.color = Color(1, 0, 0, 1)
              local e = img.sceneObject:AddComponent(LayoutElement)
              e.preferredHeight = h
              items[i] = img
            end

            Canvas.ForceUpdateCanvases()
            local out = {}
            for i, img in ipairs(items) do
              local p = img.rectTransform.anchoredPosition
              out[#out + 1] = p.x
              out[#out + 1] = p.y
              out[#out + 1] = img.rectTransform.rect.width
            end
            out[#out + 1] = LayoutUtility.GetPreferredHeight(rt)
            out[#out + 1] = canvas.scaleFactor
            out[#out + 1] = list.padding.vertical
            return table.unpack(out)
            """);

        // Anchored to the list's top-left: x = 10 + 280 / 2; y = -(top) - height / 2 with tops 20, 75, 140.
        Assert.Equal(new object?[]
        {
            150.0, -45.0, 280.0,
            150.0, -105.0, 280.0,
            150.0, -175.0, 280.0,
            230.0, 0.5, 40L,
        }, results);
    }

    [Fact]
    public void AScriptFitsAGridToItsCellsAndRebuildsAtOnce()
    {
        using var s = new EngineScript();
        // Three cells in two columns need two rows. Starting at the upper right, the first cell
        // takes the right column and the third begins the second row there. The fitter sizes the
        // grid to its preferred size, which is why rect.size equals the space the cells and gaps
        // take up. LayoutRebuilder does the work on this one transform at once, without
        // Canvas.ForceUpdateCanvases.
        var results = s.Run("""
            local canvas = SceneObject("Canvas"):AddComponent(Canvas)
            local grid = SceneObject("Grid"):AddComponent(GridLayoutGroup)
            grid.transform:SetParent(canvas.transform, false)
            grid.cellSize = Vector2(40, 30)
            grid.spacing = Vector2(4, 6)
            grid.constraint = GridLayoutGroupConstraint.FixedColumnCount
            grid.constraintCount = 2
            grid.startCorner = GridLayoutGroupCorner.UpperRight
            local fitter = grid.sceneObject:AddComponent(ContentSizeFitter)
            fitter.horizontalFit = ContentSizeFitterFitMode.PreferredSize
            fitter.verticalFit = ContentSizeFitterFitMode.PreferredSize
            local cells = {}
            for i = 1, 3 do
              local img = SceneObject("Cell" .. i):AddComponent(Image)
              img.transform:SetParent(grid.transform, false)
              cells[i] = img
            end
            LayoutRebuilder.ForceRebuildLayoutImmediate(grid.rectTransform)
            local size = grid.rectTransform.rect.size
            return size.x, size.y, cells[1].rectTransform.anchoredPosition.x, cells[3].rectTransform.anchoredPosition.y
            """);

        // 2 × 40 + 4 wide, 2 × 30 + 6 high; the first cell is on the right (centre 44 + 20), the third in the second row (centre 36 + 15 down).
        Assert.Equal(new object?[] { 84.0, 66.0, 64.0, -51.0 }, results);
    }
}
