namespace Demo
{
    /// <summary>A host class of the kind the scripts call: statics, overloads, out parameters, bytes, 64-bit numbers.</summary>
    public static class HostApi
    {
        public static long ServerTime = 1L << 40;
        public static int Counter;
        public static string Channel { get; set; } = "official";

        public static int Add(int a, int b) => a + b;
        public static string Describe(int value) => "int " + value;
        public static string Describe(string value) => "string " + value;
        public static bool TryDouble(int value, out int doubled)
        {
            doubled = value * 2;
            return true;
        }
        public static byte[] Payload() => [0, 1, 0, 255, 0];
        public static int Length(byte[] data) => data.Length;
        public static string Hex(byte[] data) => Convert.ToHexString(data);
        public static long Next(long value) => value + 1;
        public static ulong Unsigned(ulong value) => value;
        public static Mode Flip(Mode mode) => mode == Mode.Fast ? Mode.Slow : Mode.Fast;
        public static int RunQuality(QualityHook hook)
        {
            int quality = 2;
            hook(ref quality);
            return quality;
        }
        public static string Run(Func<string, string> hook, string input) => hook(input);
        public static Widget MakeWidget(string name) => new() { Name = name };
        public static void Fail() => throw new InvalidOperationException("host failure");

        public enum Mode { Slow = 1, Fast = 2 }

        public sealed class Widget
        {
            public string Name = "";
            public int Depth { get; set; } = 3;
            public int Broken => throw new InvalidOperationException("no reading");
            public string Greet(string who) => Name + " greets " + who;
            public Action? OnClick;
        }

        public delegate void QualityHook(ref int quality);
        public delegate bool Parser(string text, out int value);

        public static string RunParser(Parser parser, string text) => parser(text, out int value) + ":" + value;
    }
}

namespace Demo
{
    /// <summary>Extension methods the scripts call as methods of the extended objects.</summary>
    public static class WidgetExtensions
    {
        public static string Shout(this HostApi.Widget widget, string suffix) => widget.Name.ToUpperInvariant() + suffix;
    }
}

/// <summary>A global-namespace host class.</summary>
public static class GlobalParams
{
    public static int X = 7;
}

namespace Demo
{
    /// <summary>A host member that runs what the test gives it: for re-entrant calls from a script into the host and back.</summary>
    public static class Reentry
    {
        public static Func<string, object?>? Runner;
        public static object? Run(string code) => Runner!(code);
    }
}

namespace Demo
{
    /// <summary>A list type scripts also hold: parameters of it take a held list or a table.</summary>
    public static class Names
    {
        public static List<string> Make() => ["x", "y"];
        public static string Join(List<string> names) => string.Join(",", names);
    }
}
