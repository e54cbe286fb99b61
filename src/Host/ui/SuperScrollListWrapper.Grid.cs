using System.Numerics;
using Kiln;
using Widgets;

public partial class SuperScrollListWrapper
{
    /// <summary>Whether lines advance along x (cells of a line along y) or along y (cells along x).</summary>
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The cell layout of a line list, saved with the list.</summary>
    public class InternalGrid
    {
        /// <summary><see cref="Arrangement.Horizontal"/>: lines advance along x; <see cref="Arrangement.Vertical"/>: along y.</summary>
        public Arrangement arrangement = Arrangement.Horizontal;

        /// <summary>Shifts the laid-out block; <see cref="Pivot.TopLeft"/> shifts nothing.</summary>
        public Pivot pivot = Pivot.TopLeft;

        /// <summary>x step between cells or lines.</summary>
        public float cellWidth = 200f;

        /// <summary>y step between cells or lines (negative: downwards).</summary>
        public float cellHeight = -200f;

        [SceneField] int _maxPerLine = 1;

        /// <summary>Cells per line, at least 1.</summary>
        public int maxPerLine
        {
            get => _maxPerLine < 1 ? 1 : _maxPerLine;
            set => _maxPerLine = value < 2 ? 1 : value;
        }

        /// <summary>The list's items in name order (every child of the list object before anything was built).</summary>
        public List<Transform> GetChildList(SuperScrollListWrapper list)
        {
            var result = new List<Transform>();
            if (list.ItemSize > 0) result.AddRange(list.ItemList);
            else
                foreach (Transform t in list.Transform.Children) result.Add(t);
            result.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            return result;
        }

        /// <summary>Lays the items out cell by cell, line by line, then shifts the block by the pivot.</summary>
        public void Reposition(SuperScrollListWrapper list)
        {
            List<Transform> children = GetChildList(list);
            int perLine = maxPerLine;
            int c = 0, l = 0, maxC = 0, maxL = 0;
            foreach (Transform t in children)
            {
                float z = t.LocalPosition.Z;
                t.LocalPosition = arrangement == Arrangement.Horizontal
                    ? new Vector3(cellWidth * l, cellHeight * c, z)
                    : new Vector3(cellWidth * c, cellHeight * l, z);
                maxC = Math.Max(maxC, c);
                maxL = Math.Max(maxL, l);
                if (++c >= perLine)
                {
                    c = 0;
                    l++;
                }
            }
            if (pivot == Pivot.TopLeft) return;
            Vector2 po = PivotMath.GetPivotOffset(pivot);
            bool vertical = arrangement == Arrangement.Vertical;
            float dx = Lerp(0, cellWidth * (vertical ? maxC : maxL), po.X);
            float dy = Lerp(cellHeight * (vertical ? maxL : maxC), 0, po.Y);
            var shift = new Vector3(-dx, -dy, 0);
            foreach (Transform t in children)
            {
                if (t.SceneObject.GetComponent<SpringPosition>() is { } sp) sp.target += shift;
                else t.LocalPosition += shift;
            }
        }

        static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>One line of cells: the data line it shows (−1 for none), how many members are in use, and the members in cell order.</summary>
    public class Line
    {
        public int index = -1;
        public int activeCount;
        public List<Transform> members = [];
    }
}
