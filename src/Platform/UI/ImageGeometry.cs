/*
 * Turns an image's settings and rectangle into a triangle list, appended to the caller's list
 * without clearing it. Build picks the texture area, fits the rectangle to the sprite's
 * proportions if asked, then hands over to the sliced, filled or plain path. All paths except the
 * radial one end in Quad, which drops empty areas; the radial one maps its points through Map
 * instead. Positions and texture coordinates are cut by the same fractions, so a partial fill
 * reveals the sprite rather than squeezing it. Nothing is kept between calls.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Triangles for an image: one quad for simple images, nine for sliced ones (borders scaled down together when the
/// rectangle is smaller than them), a cut quad for horizontal and vertical fills, and a fan around the centre for
/// radial fills (the sweep measured in the rectangle's own proportions, so a half fill covers half the rectangle).
/// </summary>
internal static class ImageGeometry
{
    /// <summary>
    /// Indexed by fill origin: bottom, right, top, left. Each is the middle of an edge on the −1..1
    /// square with y up, so the nearest corners lie 45° to either side.
    /// </summary>
    private static readonly Vector2[] RadialStarts = [new(0f, -1f), new(1f, 0f), new(0f, 1f), new(-1f, 0f)];

    public static void Build(Image image, Rect rect, List<UIVertex> vertices)
    {
        var sprite = image.ActiveSprite;
        var uv = sprite?.TextureRect ?? new Rect(0, 0, 1, 1);
        // Must come before FitAspect, which divides by the rectangle's height.
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (image.PreserveAspect && image.Type != ImageType.Sliced && sprite is { Rect: { Width: > 0f, Height: > 0f } }) rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        switch (image.Type)
        {
            // A sliced image with no sprite or no border falls through to the plain quad, and is
            // still stretched because the aspect fit above leaves sliced images out.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(rect, sprite, image.FillCenter, vertices);
                break;
            case ImageType.Filled:
                Filled(image, rect, uv, vertices);
                break;
            default:
                Quad(rect, uv, vertices);
                break;
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        // A rectangle wider than the sprite keeps its height and loses width: 200×100 with aspect
        // 1 becomes 100×100, moved right by 50. Otherwise the width stays and the height shrinks.
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y, width, rect.Height);
        }
        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) * 0.5f, rect.Width, height);
    }

    private static void Quad(Rect area, Rect uv, List<UIVertex> vertices)
    {
        // Sliced relies on this to drop patches whose border is zero or whose centre has been
        // squeezed away.
        if (area.Width <= 0f || area.Height <= 0f) return;
        var bl = new UIVertex(new Vector2(area.XMin, area.YMin), new Vector2(uv.XMin, uv.YMin));
        var tl = new UIVertex(new Vector2(area.XMin, area.YMax), new Vector2(uv.XMin, uv.YMax));
        var tr = new UIVertex(new Vector2(area.XMax, area.YMax), new Vector2(uv.XMax, uv.YMax));
        var br = new UIVertex(new Vector2(area.XMax, area.YMin), new Vector2(uv.XMax, uv.YMin));
        vertices.Add(bl); vertices.Add(tl); vertices.Add(tr);
        vertices.Add(tr); vertices.Add(br); vertices.Add(bl);
    }

    private static void Sliced(Rect rect, Sprite sprite, bool fillCenter, List<UIVertex> vertices)
    {
        var border = sprite.Border; // left, bottom, right, top in pixels
        var scaleX = border.X + border.Z > rect.Width ? rect.Width / (border.X + border.Z) : 1f;
        var scaleY = border.Y + border.W > rect.Height ? rect.Height / (border.Y + border.W) : 1f;
        // One scale for both axes keeps the corners in proportion. Borders of 30 + 30 in a width
        // of 40 give 2/3, so each takes 20 and the centre column is empty.
        var scale = MathF.Min(scaleX, scaleY);
        Span<float> xs = [rect.XMin, rect.XMin + border.X * scale, rect.XMax - border.Z * scale, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * scale, rect.YMax - border.W * scale, rect.YMax];
        var uv = sprite.TextureRect;
        var texWidth = Math.Max(1, sprite.TextureWidth);
        var texHeight = Math.Max(1, sprite.TextureHeight);
        // Texture cuts use the unscaled border, so a shrunken corner still shows its whole piece
        // of the sprite.
        Span<float> us = [uv.XMin, uv.XMin + border.X / texWidth, uv.XMax - border.Z / texWidth, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + border.Y / texHeight, uv.YMax - border.W / texHeight, uv.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (!fillCenter && row == 1 && column == 1) continue;
                Quad(Rect.MinMax(xs[column], ys[row], xs[column + 1], ys[row + 1]), Rect.MinMax(us[column], vs[row], us[column + 1], vs[row + 1]), vertices);
            }
        }
    }

    private static void Filled(Image image, Rect rect, Rect uv, List<UIVertex> vertices)
    {
        var amount = image.FillAmount;
        if (amount <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The double remainder keeps negative origins in range: −1 gives 1, the right
                // edge.
                var fromRight = ((image.FillOrigin % 2) + 2) % 2 == 1;
                var width = rect.Width * amount;
                var uvWidth = uv.Width * amount;
                var area = fromRight ? new Rect(rect.XMax - width, rect.Y, width, rect.Height) : new Rect(rect.X, rect.Y, width, rect.Height);
                var cut = fromRight ? new Rect(uv.XMax - uvWidth, uv.Y, uvWidth, uv.Height) : new Rect(uv.X, uv.Y, uvWidth, uv.Height);
                Quad(area, cut, vertices);
                return;
            }
            case FillMethod.Vertical:
            {
                var fromTop = ((image.FillOrigin % 2) + 2) % 2 == 1;
                var height = rect.Height * amount;
                var uvHeight = uv.Height * amount;
                var area = fromTop ? new Rect(rect.X, rect.YMax - height, rect.Width, height) : new Rect(rect.X, rect.Y, rect.Width, height);
                var cut = fromTop ? new Rect(uv.X, uv.YMax - uvHeight, uv.Width, uvHeight) : new Rect(uv.X, uv.Y, uv.Width, uvHeight);
                Quad(area, cut, vertices);
                return;
            }
            default:
                if (amount >= 1f) { Quad(rect, uv, vertices); return; }
                Radial(rect, uv, ((image.FillOrigin % 4) + 4) % 4, image.FillClockwise, amount, vertices);
                return;
        }
    }

    /// <summary>A fan from the centre through the boundary points of the sweep, worked out on the square −1..1 and mapped onto the rectangle.</summary>
    private static void Radial(Rect rect, Rect uv, int origin, bool clockwise, float amount, List<UIVertex> vertices)
    {
        var start = RadialStarts[origin];
        var startAngle = MathF.Atan2(start.Y, start.X);
        // Angles grow counter-clockwise with y up, so a clockwise sweep is negative.
        var sweep = amount * MathF.Tau * (clockwise ? -1f : 1f);
        // The amount is below 1 here, so the sweep passes at most four corners; with the start and
        // end that is six points.
        Span<Vector2> points = stackalloc Vector2[7];
        var count = 0;
        points[count++] = OnSquare(startAngle);
        // The square's corners sit at odd multiples of 45°; every one passed by the sweep becomes a fan point.
        var step = MathF.PI / 2f;
        var firstCorner = clockwise
            ? MathF.Floor((startAngle - MathF.PI / 4f) / step) * step + MathF.PI / 4f
            : MathF.Ceiling((startAngle - MathF.PI / 4f) / step) * step + MathF.PI / 4f;
        if (Math.Abs(firstCorner - startAngle) < 1e-5f) firstCorner += clockwise ? -step : step;
        // A corner exactly at the end is left out, as the end point is added next. From the
        // bottom, clockwise at 0.5, the sweep runs from −90° to −270° and passes −135° and −225°:
        // four points, three triangles, the left half.
        for (var corner = firstCorner; clockwise ? corner > startAngle + sweep : corner < startAngle + sweep; corner += clockwise ? -step : step)
        {
            points[count++] = OnSquare(corner);
        }
        points[count++] = OnSquare(startAngle + sweep);
        var center = Map(Vector2.Zero, rect, uv);
        for (var i = 0; i + 1 < count; i++)
        {
            vertices.Add(center);
            vertices.Add(Map(points[i], rect, uv));
            vertices.Add(Map(points[i + 1], rect, uv));
        }
    }

    private static Vector2 OnSquare(float angle)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Dividing by the larger component pushes the point out to the square's edge: 45° gives
        // (1, 1). That component is never below about 0.707, so the division holds for every
        // angle.
        return direction / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
    }

    private static UIVertex Map(Vector2 onSquare, Rect rect, Rect uv)
    {
        // Moves −1..1 to 0..1; using the same fraction for position and texture keeps the sprite
        // in place under the fan.
        var t = (onSquare + Vector2.One) * 0.5f;
        return new UIVertex(
            new Vector2(rect.XMin + rect.Width * t.X, rect.YMin + rect.Height * t.Y),
            new Vector2(uv.XMin + uv.Width * t.X, uv.YMin + uv.Height * t.Y));
    }
}
