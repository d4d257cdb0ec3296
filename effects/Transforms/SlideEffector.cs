using System.Numerics;
using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects.Internal
{
    /// <summary>The way an off-screen slide moves its object in; <see cref="Custom"/> (and any value from 8 on) uses the custom vector.</summary>
    public enum SlideDirection
    {
        Top = 0,
        TopRight = 1,
        Right = 2,
        BottomRight = 3,
        Bottom = 4,
        BottomLeft = 5,
        Left = 6,
        TopLeft = 7,
        Custom = 8,
    }
}

namespace Tessivar.Effects
{
    /// <summary>
    /// Slides its object between its authored place (the rest offset, zero) and a start offset: the
    /// record's <c>Offset</c>, or with <c>OffScreen</c> a place just outside the parent canvas, on the
    /// side opposite <c>Direction</c>. In a transition, or off-screen, it slides in from the start
    /// offset; an independent slide without <c>OffScreen</c> slides out by <c>Offset</c>.
    /// </summary>
    public sealed class SlideEffector : TransformEffector
    {
        static readonly Vector2[] Directions =
        {
            new(0, 1), new(1, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0), new(-1, 1),
        };

        // The rest offset: the authored place.
        readonly Vector3 targetPosition = Vector3.Zero;
        Vector3 originPosition;
        bool isCalculated;

        public SlideEffectorData? Data { get; private set; }

        /// <summary>The start offset once it could be worked out, else zero.</summary>
        public Vector3 StartOffset => originPosition;
        public bool IsCalculated => isCalculated;

        public override bool AssignData(EffectorData? data)
        {
            if (!base.AssignData(data)) return false;
            if (data is not SlideEffectorData typed)
            {
                Log.Error("The assigned data can't be cast to SlideEffectorData. Assuming defaults.");
                Data = null;
                return false;
            }
            Data = typed;
            return true;
        }

        public override void ProcessPlayForward(float t, bool transition)
        {
            if (Data is null) return;
            var start = CalculateStart();
            bool slideIn = transition || Data.OffScreen;
            Send(slideIn ? start + (targetPosition - start) * t : targetPosition + (start - targetPosition) * t);
        }

        public override void ProcessPlayReversed(float t, bool transition)
        {
            if (Data is null) return;
            var start = CalculateStart();
            bool slideIn = transition || Data.OffScreen;
            Send(slideIn ? targetPosition + (start - targetPosition) * t : start + (targetPosition - start) * t);
        }

        public override void Reset()
        {
            if (Data is null) return;
            Send(CalculateStart());
        }

        void Send(Vector3 offset)
        {
            var controller = Transform;
            controller.UpdatePosition(TransformationId, offset);
        }

        /// <summary>Worked out on first use, and again on every use until it succeeds.</summary>
        Vector3 CalculateStart()
        {
            if (isCalculated || Data is null || !IsActiveAndEnabled) return originPosition;
            if (!Data.OffScreen)
            {
                originPosition = Data.Offset;
                isCalculated = true;
                return originPosition;
            }
            if (GameObject.Transform is not RectTransform rect)
            {
                isCalculated = true; // not a UI rectangle: it does not move
                return originPosition;
            }
            if (ParentCanvasRect(rect) is not { } canvas) return originPosition;

            var d = -Direction(Data.Direction, Data.CustomDirectionVector);
            var e = canvas.TransformPoint(EdgePoint(canvas, d));
            var c = canvas.TransformPoint(CornerPoint(rect, d));
            var o = canvas.Position;
            var here = rect.Position;
            var world = new Vector3(
                MathF.Abs(d.X) < Mathf.Epsilon ? here.X : e.X - o.X + c.X,
                MathF.Abs(d.Y) < Mathf.Epsilon ? here.Y : e.Y - o.Y + c.Y,
                e.Z - o.Z + c.Z);
            // An offset in the parent's space, which is what the controller adds it to; the object's own
            // space would also divide it by the object's scale.
            var local = rect.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
            originPosition = local - rect.LocalPosition;
            isCalculated = true;
            return originPosition;
        }

        static RectTransform? ParentCanvasRect(RectTransform rect)
        {
            for (var t = rect.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return t as RectTransform;
            return null;
        }

        static Vector2 Direction(SlideDirection direction, Vector3 custom)
        {
            int index = (int)direction;
            if (index >= 0 && index < Directions.Length) return Directions[index];
            return new Vector2(custom.X, custom.Y).Normalized();
        }

        /// <summary>The point of the rectangle's edge in direction <paramref name="d"/>, in its local space.</summary>
        static Vector3 EdgePoint(RectTransform rect, Vector2 d)
        {
            if (MathF.Abs(d.X) < Mathf.Epsilon && MathF.Abs(d.Y) < Mathf.Epsilon) return Vector3.Zero;
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var r = rect.Rect;
            var pivot = rect.Pivot;
            float x = Mathf.Lerp(r.Left, r.Right, (d.X / m + 1f) / 2f) + PivotShift(d.X, pivot.X, r.Width);
            float y = Mathf.Lerp(r.Bottom, r.Top, (d.Y / m + 1f) / 2f) + PivotShift(d.Y, pivot.Y, r.Height);
            return new Vector3(x, y, 0f);
        }

        /// <summary>The rectangle's corner towards <paramref name="d"/>, in its local space.</summary>
        static Vector3 CornerPoint(RectTransform rect, Vector2 d)
        {
            var r = rect.Rect;
            var pivot = rect.Pivot;
            float x = (d.X < 0f ? r.Left : r.Right) + PivotShift(d.X, pivot.X, r.Width);
            float y = (d.Y < 0f ? r.Bottom : r.Top) + PivotShift(d.Y, pivot.Y, r.Height);
            return new Vector3(x, y, 0f);
        }

        static float PivotShift(float direction, float pivot, float size) =>
            MathF.Abs(direction) < Mathf.Epsilon ? 0f : (pivot - 0.5f) * 2f * size;
    }
}
