using System.Globalization;
using System.Numerics;
using System.Xml;
using Kiln;

public static partial class GameCommon
{
    /// <summary>Fills the mesh as a unit quad facing +z, centred on the origin or starting at it.</summary>
    public static void ReadyMesh(Mesh mesh, bool centred)
    {
        float a = centred ? -0.5f : 0f;
        float b = centred ? 0.5f : 1f;
        mesh.Clear();
        mesh.Vertices = [new(a, a, 0), new(b, a, 0), new(a, b, 0), new(b, b, 0)];
        mesh.Triangles = [2, 1, 0, 3, 1, 2];
        mesh.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        mesh.Colors32 = [Color32.White, Color32.White, Color32.White, Color32.White];
    }

    /// <summary>Sets the quad's texture coordinates from a rectangle (x, y, z, w) = (left, bottom, right, top).</summary>
    public static void SetMeshUV(Mesh mesh, Vector4 rect) =>
        mesh.Uv = [new(rect.X, rect.Y), new(rect.Z, rect.Y), new(rect.X, rect.W), new(rect.Z, rect.W)];

    /// <summary>The texture rectangle of one sprite-sheet frame described by an XML file of "Frame" elements.</summary>
    public static Vector4 ReadyTextureUV(string file, int index, out int width, out int height, int sheetWidth, int sheetHeight)
    {
        width = 0;
        height = 0;
        try
        {
            XmlNodeList frames = LoadFrames(file);
            if (index >= frames.Count) return Vector4.Zero;
            (int x, int y, int w, int h) = ReadFrame(frames[index]);
            width = w;
            height = h;
            return FrameRect(x, y, w, h, sheetWidth, sheetHeight);
        }
        catch (Exception e) when (e is IOException or XmlException or FormatException or OverflowException or ArgumentException or UnauthorizedAccessException)
        {
            Kiln.Log.Info(e.ToString());
            return Vector4.Zero;
        }
    }

    /// <summary>The texture rectangles of every frame against the texture's own size; null on any failure or without frames.</summary>
    public static Vector4[]? LoadUVAnimation(Texture texture, string file, out int width, out int height)
    {
        width = 0;
        height = 0;
        try
        {
            XmlNodeList frames = LoadFrames(file);
            if (frames.Count == 0) return null;
            var rects = new Vector4[frames.Count];
            for (int i = 0; i < frames.Count; i++)
            {
                (int x, int y, int w, int h) = ReadFrame(frames[i]!);
                if (i == 0)
                {
                    width = w;
                    height = h;
                }
                rects[i] = FrameRect(x, y, w, h, texture.Width, texture.Height);
            }
            return rects;
        }
        catch (Exception e) when (e is IOException or XmlException or FormatException or OverflowException or ArgumentException or UnauthorizedAccessException)
        {
            Kiln.Log.Info(e.ToString());
            return null;
        }
    }

    /// <summary>Loads a sprite sheet from the data folder into a new clamped RGBA texture and returns its frames.</summary>
    public static Vector4[]? ReadyTextureAnimaiton(string imageFile, string dataFile, out Texture2D texture, out int width, out int height)
    {
        texture = new Texture2D(2, 2, TextureFormat.RGBA32) { WrapMode = TextureWrapMode.Clamp };
        string? path = DataFile(imageFile);
        if (path is not null && File.Exists(path)) texture.LoadImage(File.ReadAllBytes(path));
        return LoadUVAnimation(texture, dataFile, out width, out height);
    }

    static XmlNodeList LoadFrames(string file)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(DataFile(file) ?? throw new ArgumentException("The frame file is refused: " + file));
        return doc.GetElementsByTagName("Frame");
    }

    // The frame's attributes are read by position: x, y, width and height follow the frame's name.
    static (int X, int Y, int W, int H) ReadFrame(XmlNode? frame)
    {
        // A negative frame index finds no frame; that is a failure like any other, not a crash.
        XmlAttributeCollection? a = frame?.Attributes;
        if (a is null || a.Count < 5) throw new FormatException("A frame needs a name, x, y, width and height.");
        return (Int(a[1]), Int(a[2]), Int(a[3]), Int(a[4]));
        static int Int(XmlAttribute attribute) => int.Parse(attribute.Value, CultureInfo.InvariantCulture);
    }

    static Vector4 FrameRect(int x, int y, int w, int h, float sheetWidth, float sheetHeight) =>
        new(x / sheetWidth, (sheetHeight - y) / sheetHeight, (sheetHeight - (h + y)) / sheetHeight, (w + x) / sheetWidth);

    // The file of MakePathFileNameForWWW(name), read straight from the data folder; script names that
    // would leave the folder are refused (logged).
    static string? DataFile(string name) => Kel.ConfinedPath.Resolve(Application.PersistentDataPath, name);
}
