/*
 * Finds positions for a set of padded image sizes in one atlas and returns them as normalised
 * rectangles. GetRects clears the kept state and calls _GetRects, which sorts the images, picks a
 * starting size and calls Probe on growing sizes. Probe inserts the images into a fresh Node tree
 * and scores the result, and bestRoot holds the best one so far. The winning tree is then
 * flattened, scaled down if it exceeds the maximum, and converted. If scaling makes an image too
 * small, the whole packing is repeated with larger minimum sizes.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// Lays texture sizes out in one atlas by guillotine packing over many probed atlas sizes, keeping the best.
/// One instance serves one <see cref="GetRects"/> call: the best layout found is kept in it.
/// </summary>
public sealed class AtlasRectPacker
{
    /// <summary>
    /// Debug and trace messages are built only when this level admits them, which spares the
    /// probing loops the string work; errors are logged regardless.
    /// </summary>
    public BakeLogLevel LOG_LEVEL = BakeLogLevel.info;

    /// <summary>
    /// The highest-scoring layout so far, or null when no probe has succeeded. It must be cleared
    /// before each new packing, or an old layout would compete by score with the new ones.
    /// </summary>
    public ProbeResult? bestRoot;

    /// <summary>
    /// Chooses the starting size, the growth steps, the scoring and the rounding of the final size
    /// together, so it must not change during a call.
    /// </summary>
    public bool doPowerOfTwoTextures = true;

    public struct PixRect
    {
        public int x;
        public int y;
        public int w;
        public int h;

        public PixRect(int xx, int yy, int ww, int hh)
        {
            x = xx;
            y = yy;
            w = ww;
            h = hh;
        }

        public override readonly string ToString() => $"x={x},y={y},w={w},h={h}";
    }

    public sealed class Image
    {
        public int imgId;
        public int w;
        public int h;
        /// <summary>
        /// Position stays 0 until flattenTree copies it from the winning tree; probing never writes
        /// it.
        /// </summary>
        public int x;
        public int y;

        public Image(int id, int tw, int th, int padding, int minImageSizeX, int minImageSizeY)
        {
            imgId = id;
            // The size includes padding on both sides and is raised to the minimum. With padding 2
            // and minimum 6, a 30 px texture takes 34 and a 1 px texture takes 6 rather than 5.
            w = Math.Max(tw + (padding * 2), minImageSizeX);
            h = Math.Max(th + (padding * 2), minImageSizeY);
        }

        public Image(Image im)
        {
            imgId = im.imgId;
            w = im.w;
            h = im.h;
            x = im.x;
            y = im.y;
        }
    }

    public sealed class ImgIDComparer : IComparer<Image>
    {
        public int Compare(Image? x, Image? y) => x!.imgId.CompareTo(y!.imgId);
    }

    public sealed class ImageHeightComparer : IComparer<Image>
    {
        /// <summary>
        /// Operands are swapped to sort in descending order, as in the width and area comparers, so
        /// large images are placed while space is still whole.
        /// </summary>
        public int Compare(Image? x, Image? y) => y!.h.CompareTo(x!.h);
    }

    public sealed class ImageWidthComparer : IComparer<Image>
    {
        public int Compare(Image? x, Image? y) => y!.w.CompareTo(x!.w);
    }

    public sealed class ImageAreaComparer : IComparer<Image>
    {
        /// <summary>
        /// Multiplies as long because the area of a large image can overflow an int, for example
        /// 65536 * 65536.
        /// </summary>
        public int Compare(Image? x, Image? y) => ((long)y!.w * y.h).CompareTo((long)x!.w * x.h);
    }

    public sealed class ProbeResult
    {
        /// <summary>
        /// The extent the images really occupy, which can be smaller than the size that was probed.
        /// </summary>
        public int w;
        public int h;
        public Node? root;
        public bool fitsInMaxSize;
        public float efficiency;
        public float squareness;

        public void Set(int ww, int hh, Node r, bool fits, float e, float sq)
        {
            w = ww;
            h = hh;
            root = r;
            fitsInMaxSize = fits;
            efficiency = e;
            squareness = sq;
        }

        public float GetScore(bool doPowerOfTwoScore)
        {
            var fit = fitsInMaxSize ? 1f : 0f;
            // With powers of two, fitting adds 2 while efficiency is a share of at most about 1,
            // so fitting decides first. Otherwise the score is a weighted sum: a fitting layout
            // with squareness 0.5 and efficiency 0.8 gets 1 + 0.5 + 1.6 = 3.1.
            return doPowerOfTwoScore ? (fit * 2f) + efficiency : fit + squareness + (2f * efficiency);
        }
    }

    /// <summary>
    /// A region of the atlas: either a leaf, free or holding one image, or a region split in two
    /// whose children cover it exactly.
    /// </summary>
    public sealed class Node
    {
        public Node?[] child = new Node?[2];
        public PixRect r;
        public Image? img;

        public bool isLeaf => child[0] is null || child[1] is null;

        /// <summary>
        /// Returns the node that received the image, or null if it fits nowhere below this one. The
        /// flag only selects which child index is tried first; with false, as Probe passes it, that
        /// is child 1.
        /// </summary>
        public Node? Insert(Image im, bool handed)
        {
            int near = handed ? 0 : 1;
            int far = handed ? 1 : 0;

            // Iterative descent keeps deep trees off the call stack.
            var node = this;
            while (true)
            {
                if (!node.isLeaf)
                {
                    // A split region holds no image itself, so the request goes to the near child,
                    // and to the far one only if that fails.
                    var n = node.child[near]!.Insert(im, handed);
                    return n ?? node.child[far]!.Insert(im, handed);
                }

                // An occupied or too small leaf is refused before any split, so a failed insert
                // leaves the tree as it was.
                if (node.img is not null || node.r.w < im.w || node.r.h < im.h)
                {
                    return null;
                }

                if (node.r.w == im.w && node.r.h == im.h)
                {
                    node.img = im;
                    return node;
                }

                node.child[near] = new Node();
                node.child[far] = new Node();
                var dw = node.r.w - im.w;
                var dh = node.r.h - im.h;
                // Cuts along the axis with more space left over, keeping the larger remainder in
                // one piece. For 100 x 60 in 256 x 256 the leftovers are 156 and 196, so the first
                // cut gives a 256 x 60 strip; the next cuts that to 100 x 60, an exact fit.
                if (dw > dh)
                {
                    node.child[near]!.r = new PixRect(node.r.x, node.r.y, im.w, node.r.h);
                    node.child[far]!.r = new PixRect(node.r.x + im.w, node.r.y, node.r.w - im.w, node.r.h);
                }
                else
                {
                    node.child[near]!.r = new PixRect(node.r.x, node.r.y, node.r.w, im.h);
                    node.child[far]!.r = new PixRect(node.r.x, node.r.y + im.h, node.r.w, node.r.h - im.h);
                }

                node = node.child[near]!;
            }
        }
    }

    /// <summary>
    /// Packs the sizes (pixels) into one atlas; returns one normalised rectangle per size in input order, or
    /// null (size 0 × 0) when nothing could be packed.
    /// </summary>
    public Rect[]? GetRects(IList<Vector2> imgWidthHeights, int maxDimension, int padding, out int outW, out int outH)
    {
        // A layout from an earlier call must not compete with this one.
        bestRoot = null;
        // Leaves each image at least 2 px of content once the padding is taken off both sides.
        var min = (2 * padding) + 2;
        return _GetRects(imgWidthHeights, maxDimension, padding, min, min, min, min, out outW, out outH, 0);
    }

    /// <summary>
    /// The minimum sizes grow from one attempt to the next, while the master sizes keep the first
    /// values as the limit an image must still meet after scaling.
    /// </summary>
    public Rect[]? _GetRects(IList<Vector2> imgWidthHeights, int maxDimension, int padding, int minImageSizeX, int minImageSizeY,
        int masterImageSizeX, int masterImageSizeY, out int outW, out int outH, int recursionDepth)
    {
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("_GetRects numImages={0}, maxDimension={1}, padding={2}, minImageSizeX={3}, minImageSizeY={4}, masterImageSizeX={5}, masterImageSizeY={6}, recursionDepth={7}",
                imgWidthHeights.Count, maxDimension, padding, minImageSizeX, minImageSizeY, masterImageSizeX, masterImageSizeY, recursionDepth);
        }

        // Ends the repeated attempts. This outcome is an empty array with size 0 x 0, not the null
        // returned when no probe succeeds.
        if (recursionDepth > 10)
        {
            BakeLog.Error("Maximum recursion depth reached. Couldn't find packing for these textures.");
            outW = 0;
            outH = 0;
            return Array.Empty<Rect>();
        }

        float area = 0;
        int maxW = 0;
        int maxH = 0;
        var images = new Image[imgWidthHeights.Count];
        for (var i = 0; i < images.Length; i++)
        {
            var im = images[i] = new Image(i, (int)imgWidthHeights[i].X, (int)imgWidthHeights[i].Y, padding, minImageSizeX, minImageSizeY);
            // Sums padded sizes, so the area and the efficiency derived from it count padding as
            // used space.
            area += (float)im.w * im.h;
            maxW = Math.Max(maxW, im.w);
            maxH = Math.Max(maxH, im.h);
        }

        var ratio = maxW == 0 ? 1f : (float)maxH / maxW;
        // Copies the array but not the images, so the trees of all probes refer to the same Image
        // objects.
        var sorted = (Image[])images.Clone();
        IComparer<Image> comparer;
        string which;
        // Compares the tallest height with the widest width: 256 against 64 gives 4, so height
        // matters most and sorts first. Between 0.5 and 2 the area decides.
        if (ratio > 2f)
        {
            which = "Using height Comparer";
            comparer = new ImageHeightComparer();
        }
        else if (ratio < 0.5f)
        {
            which = "Using width Comparer";
            comparer = new ImageWidthComparer();
        }
        else
        {
            which = "Using area Comparer";
            comparer = new ImageAreaComparer();
        }

        Array.Sort(sorted, comparer);
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug(which);
        }

        // Side of a square with the images' total area, the smallest square that could hold them
        // without waste.
        var s = (int)MathF.Sqrt(area);
        int idealAtlasW;
        int idealAtlasH;
        if (doPowerOfTwoTextures)
        {
            idealAtlasW = idealAtlasH = RoundToNearestPositivePowerOfTwo(s);
            // Rounding to the nearest power can go down, and a single long image can exceed the
            // square, so each side is raised to hold the largest image.
            if (idealAtlasW < maxW)
            {
                idealAtlasW = CeilToNearestPowerOfTwo(maxW);
            }

            if (idealAtlasH < maxH)
            {
                idealAtlasH = CeilToNearestPowerOfTwo(maxH);
            }
        }
        else
        {
            idealAtlasW = idealAtlasH = s;
            // When the widest image exceeds the square, the width is fixed to it and the height
            // follows from the area. One 1000 x 10 image has s = 100 and starts at 1000 x 10.
            if (s < maxW)
            {
                idealAtlasW = maxW;
                idealAtlasH = Math.Max((int)MathF.Ceiling(area / maxW), maxH);
            }

            if (s < maxH)
            {
                idealAtlasW = Math.Max((int)MathF.Ceiling(area / maxH), maxW);
                idealAtlasH = maxH;
            }
        }

        if (idealAtlasW == 0)
        {
            idealAtlasW = 1;
        }

        if (idealAtlasH == 0)
        {
            idealAtlasH = 1;
        }

        var stepW = Math.Max(1, (int)(idealAtlasW * 0.15f));
        var stepH = Math.Max(1, (int)(idealAtlasH * 0.15f));
        // Bounds the search. With no images s is 0, so neither loop runs and the result is null.
        var limit = (long)s * 1000;
        var pr = new ProbeResult();

        // For each height, widths grow from the ideal until all images fit, and only that first
        // success is scored. Sizes above the maximum are tried too, since an oversized layout can
        // still be scaled down afterwards.
        for (long h = idealAtlasH; h < limit;)
        {
            var failures = 0;
            for (long w = idealAtlasW; w < limit;)
            {
                if (LOG_LEVEL >= BakeLogLevel.trace)
                {
                    BakeLog.Trace("Probing h=" + h + " w=" + w);
                }

                if (Probe(sorted, (int)w, (int)h, area, maxDimension, pr))
                {
                    if (bestRoot is null || pr.GetScore(doPowerOfTwoTextures) > bestRoot.GetScore(doPowerOfTwoTextures))
                    {
                        bestRoot = pr;
                        // The winner now belongs to bestRoot, so the next probe needs its own
                        // object; a losing result is simply overwritten.
                        pr = new ProbeResult();
                    }

                    break;
                }

                w = StepWidthHeight((int)w, stepW, maxDimension);
                failures++;
                if (LOG_LEVEL >= BakeLogLevel.debug)
                {
                    BakeLog.LogDebug("increasing Width h=" + h + " w=" + w);
                }
            }

            h = StepWidthHeight((int)h, stepH, maxDimension);
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("increasing Height h=" + h + " w=" + idealAtlasW);
            }

            // The narrowest width already worked at this height, so a taller atlas could not save
            // any width and the search ends.
            if (failures == 0)
            {
                break;
            }
        }

        outW = 0;
        outH = 0;
        if (bestRoot is null)
        {
            return null;
        }

        if (doPowerOfTwoTextures)
        {
            outW = Math.Min(CeilToNearestPowerOfTwo(bestRoot.w), maxDimension);
            outH = Math.Min(CeilToNearestPowerOfTwo(bestRoot.h), maxDimension);
            // Limits the aspect ratio to 2:1. An extent of 1024 x 100 rounds to 1024 x 128, and
            // the height then rises to 512. Probe applies the same rule, so the score refers to
            // the size returned here.
            if (outH < outW / 2)
            {
                outH = outW / 2;
            }

            if (outW < outH / 2)
            {
                outW = outH / 2;
            }
        }
        else
        {
            outW = bestRoot.w;
            outH = bestRoot.h;
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Best fit found: atlasW=" + outW + " atlasH" + outH + " w=" + bestRoot.w + " h=" + bestRoot.h
                + " efficiency=" + bestRoot.efficiency + " squareness=" + bestRoot.squareness + " fits in max dimension=" + bestRoot.fitsInMaxSize);
        }

        var placed = new List<Image>();
        // Positions are taken from the best tree only now, because the shared images were also
        // part of other probes; sorting by id then restores the input order.
        flattenTree(bestRoot.root, placed);
        placed.Sort(new ImgIDComparer());
        if (placed.Count != images.Length)
        {
            BakeLog.Error("Result images not the same lentgh as source");
        }

        var redo = false;
        var newMinX = minImageSizeX;
        var newMinY = minImageSizeY;
        if (bestRoot.w > maxDimension)
        {
            var scale = (float)maxDimension / bestRoot.w;
            if (LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("Packing exceeded atlas width shrinking to " + scale);
            }

            foreach (var im in placed)
            {
                // Tests the size before it is changed below. With scale 0.5 and a limit of 6, a 6
                // px slot would shrink to 3, so the minimum becomes 6 / 0.5 = 12 for the next
                // attempt.
                if (im.w * scale < masterImageSizeX)
                {
                    if (LOG_LEVEL >= BakeLogLevel.debug)
                    {
                        BakeLog.LogDebug("Small images are being scaled to zero. Will need to redo packing with larger minTexSizeX.");
                    }

                    redo = true;
                    newMinX = (int)MathF.Ceiling(minImageSizeX / scale);
                }

                // Scales both edges and takes the difference, so neighbours still meet after
                // truncation. At scale 0.5, x = 3 and w = 5 become 1 and 3, ending at 4, just
                // where a neighbour at 8 lands.
                var right = (int)(scale * (im.x + im.w));
                im.x = (int)(scale * im.x);
                im.w = right - im.x;
            }

            outW = maxDimension;
        }

        if (bestRoot.h > maxDimension)
        {
            var scale = (float)maxDimension / bestRoot.h;
            if (LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("Packing exceeded atlas height shrinking to " + scale);
            }

            foreach (var im in placed)
            {
                if (im.h * scale < masterImageSizeY)
                {
                    if (LOG_LEVEL >= BakeLogLevel.debug)
                    {
                        BakeLog.LogDebug("Small images are being scaled to zero. Will need to redo packing with larger minTexSizeY.");
                    }

                    redo = true;
                    newMinY = (int)MathF.Ceiling(minImageSizeY / scale);
                }

                var top = (int)(scale * (im.y + im.h));
                im.y = (int)(scale * im.y);
                im.h = top - im.y;
            }

            outH = maxDimension;
        }

        if (redo)
        {
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("==================== REDOING PACKING ================");
            }

            // The oversized layout must not compete with the next attempt, which builds new images
            // from the original sizes.
            bestRoot = null;
            return _GetRects(imgWidthHeights, maxDimension, padding, newMinX, newMinY, masterImageSizeX, masterImageSizeY,
                out outW, out outH, recursionDepth + 1);
        }

        var rects = new Rect[placed.Count];
        for (var i = 0; i < placed.Count; i++)
        {
            var im = placed[i];
            // Strips the padding and divides by the final atlas size: a 34 px slot at 0 with
            // padding 2 in a 256 px atlas gives x = 2/256 and width 30/256. An image raised to the
            // minimum size gets the raised width.
            rects[i] = new Rect(
                (float)(im.x + padding) / outW,
                (float)(im.y + padding) / outH,
                (float)(im.w - (padding * 2)) / outW,
                (float)(im.h - (padding * 2)) / outH);
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Image: " + i + " imgID=" + im.imgId + " x=" + rects[i].X * outW + " y=" + rects[i].Y * outH
                    + " w=" + rects[i].Width * outW + " h=" + rects[i].Height * outH + " padding=" + padding);
            }
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Done GetRects");
        }

        return rects;
    }

    /// <summary>
    /// Succeeds only if each image finds a place; on failure the passed result is left untouched.
    /// Success does not mean the layout is within the maximum, which is recorded separately as
    /// fits.
    /// </summary>
    public bool Probe(Image[] imgsToAdd, int idealAtlasW, int idealAtlasH, float imgArea, int maxAtlasDim, ProbeResult pr)
    {
        if (imgsToAdd.Length == 0)
        {
            BakeLog.Error("Should never get here.");
            return false;
        }

        var root = new Node { r = new PixRect(0, 0, idealAtlasW, idealAtlasH) };
        foreach (var im in imgsToAdd)
        {
            if (root.Insert(im, false) is null)
            {
                return false;
            }
        }

        var extW = 0;
        var extH = 0;
        // Measures what the images cover, so unused space at the right and top edges of the probed
        // size does not count.
        GetExtent(root, ref extW, ref extH);
        var fits = extW <= maxAtlasDim && extH <= maxAtlasDim;
        float efficiency;
        float squareness;
        if (doPowerOfTwoTextures)
        {
            var atlasW = Math.Min(CeilToNearestPowerOfTwo(extW), maxAtlasDim);
            var atlasH = Math.Min(CeilToNearestPowerOfTwo(extH), maxAtlasDim);
            if (atlasH < atlasW / 2)
            {
                atlasH = atlasW / 2;
            }

            if (atlasW < atlasH / 2)
            {
                atlasW = atlasH / 2;
            }

            // Excess over the maximum enlarges the area, lowering the efficiency of layouts that
            // would have to be shrunk.
            var a = (float)atlasW * atlasH * MathF.Max(1f, (float)extW / maxAtlasDim) * MathF.Max(1f, (float)extH / maxAtlasDim);
            // Equals image area divided by atlas area: 131072 px of images in a 512 x 512 atlas
            // give 0.5.
            efficiency = 1f - ((a - imgArea) / a);
            squareness = 1f;
        }
        else
        {
            var a = (float)extW * extH;
            efficiency = 1f - ((a - imgArea) / a);
            squareness = (float)Math.Min(extW, extH) / Math.Max(extW, extH);
        }

        pr.Set(extW, extH, root, fits, efficiency, squareness);
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Probe success efficiency w=" + extW + " h=" + extH + " e=" + efficiency + " sq=" + squareness + " fits=" + fits);
        }

        return true;
    }

    /// <summary>
    /// Raises x and y to the furthest right and top edges found, so the caller must start them at
    /// 0. An explicit stack replaces recursion.
    /// </summary>
    public static void GetExtent(Node? r, ref int x, ref int y)
    {
        var stack = new Stack<Node>();
        if (r is not null)
        {
            stack.Push(r);
        }

        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.img is not null)
            {
                x = Math.Max(x, n.r.x + n.img.w);
                y = Math.Max(y, n.r.y + n.img.h);
            }

            if (n.child[1] is { } c1)
            {
                stack.Push(c1);
            }

            if (n.child[0] is { } c0)
            {
                stack.Push(c0);
            }
        }
    }

    /// <summary>
    /// Writes each node's position into its image and appends it to the list, in tree order rather
    /// than input order.
    /// </summary>
    public static void flattenTree(Node? r, List<Image> putHere)
    {
        var stack = new Stack<Node>();
        if (r is not null)
        {
            stack.Push(r);
        }

        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.img is not null)
            {
                n.img.x = n.r.x;
                n.img.y = n.r.y;
                putHere.Add(n.img);
            }

            if (n.child[1] is { } c1)
            {
                stack.Push(c1);
            }

            if (n.child[0] is { } c0)
            {
                stack.Push(c0);
            }
        }
    }

    public static int CeilToNearestPowerOfTwo(int x)
    {
        // Dividing by the natural logarithm of 2 gives the base-2 exponent, which is rounded up:
        // 600 gives about 9.23, so 10 and 1024. Results below 2, as for input 0, become 2.
        var p = (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(x) / 0.6931472f));
        return p <= 2 ? 2 : p;
    }

    public static int RoundToNearestPositivePowerOfTwo(int x)
    {
        // Rounds the exponent, not the value, so the turning point between 512 and 1024 is near
        // 724: 700 gives 512 and 800 gives 1024.
        var p = (int)MathF.Pow(2f, MathF.Round(MathF.Log(x) / 0.6931472f));
        return p <= 2 ? 2 : p;
    }

    public int StepWidthHeight(int oldVal, int step, int maxDim)
    {
        // Doubling keeps power-of-two sizes until the maximum is reached; from there growth
        // continues by the fixed step.
        if (doPowerOfTwoTextures && oldVal < maxDim)
        {
            return oldVal * 2;
        }

        var newVal = oldVal + step;
        // Stops once exactly at the maximum before passing it: with step 150 and maximum 1000, 900
        // goes to 1000 and then to 1150.
        return oldVal < maxDim && maxDim < newVal ? maxDim : newVal;
    }
}
