/*
 * Pins the slot a model takes among canvases listed by rising order: against 30 and 40, order 30
 * gives slot 1, so a tie draws the model after that canvas.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class CanvasInterleaveTests
{
    [Theory]
    [InlineData(31, new[] { 30, 40 }, 1)]
    [InlineData(30, new[] { 30, 40 }, 1)]
    [InlineData(29, new[] { 30, 40 }, 0)]
    [InlineData(40, new[] { 30, 40 }, 2)]
    [InlineData(5, new int[0], 0)]
    public void A_model_draws_after_every_canvas_at_or_below_its_order(int order, int[] canvases, int slot) =>
        Assert.Equal(slot, CanvasInterleave.Slot(order, canvases));
}
