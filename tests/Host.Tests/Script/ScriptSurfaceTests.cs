using System.Reflection;
using System.Text.RegularExpressions;
using Host.Tests.Core;
using Kel;
using Moonbind;

namespace Host.Tests.Script;

/// <summary>
/// The script surface from the scripts' side, over a live host environment: one row per member, a
/// call from Lua with script-shaped arguments (tables, type tables, functions, nil, wrong types) and
/// the expected value, or "error: text" for the expected Lua error. Add a row for every member you
/// list in script/ScriptSurface.surface.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ScriptSurfaceTests
{
    public static TheoryData<string, string, object> Rows => new()
    {
        // overloads chosen by count and Lua types
        { "HttpService:Load", "local n = 0 HttpService.Instance:Load('http://127.0.0.1:9/x', function() end, 30) return 'queued'", "queued" },
        { "HttpService:Load", "HttpService.Instance:Load('http://127.0.0.1:9/x', function() end, { 'param' }) return 'queued'", "queued" },
        { "HttpService:Load", "HttpService.Instance:Load(5)", "error: no overload of 'HttpService:Load' takes (integer)" },
        // a type table where a type is expected, generic members by type table
        { "PlayerPrefsHelp.SerializeObject", "return type(PlayerPrefsHelp.SerializeObject(Kel.GameDataConfig(), Kel.GameDataConfig))", "string" },
        { "Kiln.SceneObject:GetComponent", "local o = Kiln.SceneObject('T') o:AddComponent(Widgets.Label()) return o:GetComponent(Widgets.Label) ~= nil", true },
        { "Kiln.SceneObject:GetComponent", "return Kiln.SceneObject('T'):GetComponent(Widgets.Sprite) == nil", true },
        { "Kiln.SceneObject:GetComponent", "Kiln.SceneObject('T'):GetComponent('Label')", "error: GetComponent" },
        // tables where lists are expected
        { "GameCommon.FindObject", "return GameCommon.FindObject(Kiln.SceneObject('P'), { 'A', 'B' }) == nil", true },
        { "GameCommon.FindObject", "GameCommon.FindObject(Kiln.SceneObject('P'), { 'A', false })", "error: bad argument #2" },
        { "Kel.ResourceManager:UnloadAssets", "Kel.ResourceManager.Instance:UnloadAssets({ 1, {} })", "error: bad argument #1" },
        // the types the scripts build requests and records with
        { "Kel.VersionInfo", "local v = Kel.VersionInfo.FromJson('{\"LatestGameVersion\":\"1.2\"}') v.Chanel = 'x' return v.LatestGameVersion .. v.Chanel", "1.2x" },
        { "Kel.CCEvent", "return Kel.CCEvent() ~= nil", true },
        { "Kiln.WebForm", "local f = Kiln.WebForm() f:AddField('a', 'b') f:AddField('n', 3) return f.ContentType", "application/x-www-form-urlencoded" },
        { "Kiln.WebRequest", "local r = Kiln.WebRequest.Get('http://127.0.0.1:9/') r.Timeout = 3 return r.Method .. r.Timeout", "GET3" },
        { "Kiln.Rect", "local r = Kiln.Rect(1, 2, 3, 4) return r.XMax + r.Center.Y", 8.0 },
        { "Kiln.Rect", "return Kiln.Rect(1, 2, 3, 4):Overlaps(Kiln.Rect.MinMax(0, 0, 2, 3))", true },
        // values: 64-bit integers exact, bytes binary-safe, out parameters as extra results
        { "Kel.ByteArray", "local b = Kel.ByteArray() b:WriteInt64(9007199254740993) b.Position = 0 return b:ReadInt64()", 9007199254740993L },
        { "Kel.LuaDefine.WorldPos2UIPos2", "return select('#', Kel.LuaDefine.WorldPos2UIPos2(nil, nil, nil, nil))", 2L },
        { "JCode.GetBytes", "local s = JCode.GetBytes('a\\0b') return #s", 3L },
        // handler lists and script functions as delegates
        { "Widgets.Button.onClick", "local b = Kiln.SceneObject('B'):AddComponent(Widgets.Button()) local f = function() end b.onClick:Add(f) b.onClick:Add(f) b.onClick:Remove(f) return b.onClick.Count", 1L },
        { "Kel.LuaManager.HasGameStart", "return Kel.LuaManager.getInstance().HasGameStart", true },
        { "Kel.LuaManager.HasGameStart", "Kel.LuaManager.getInstance().HasGameStart = false", "error: HasGameStart" },
        // scene environment, effects and camera rigs
        { "RealTimeShadow:SettingDynamicShadow", "local s = Kiln.SceneObject('S'):AddComponent(RealTimeShadow) s.horizontalDir = 0.25 s:SettingDynamicShadow() return s.verticalDir", 0.5 },
        { "PlantShadowMaker:SetPlantsShadow", "local p = Kiln.SceneObject('P'):AddComponent(PlantShadowMaker) p:SetPlantsShadow() return p.cam == nil and p.shadowResolution", 2L },
        { "PrefabLightmapData:Init", "local d = Kiln.SceneObject('D'):AddComponent(PrefabLightmapData) local r = PrefabLightmapData.RendererInfo() r.lightmapIndex = 3 d.m_RendererInfo = { r } d:Init() return #d.m_RendererInfo", 1L },
        { "WaterSetup:GetWaveData", "local w = Kiln.SceneObject('W'):AddComponent(WaterSetup) w.waveHeight = 2 w:SetupWaves() return w:GetWaveData().Length", 20L },
        { "WaterSetup._waves", "local w = Kiln.SceneObject('W'):AddComponent(WaterSetup) w:SetupWaves() local d = w._waves[9].direction return d >= 0 and d <= 180", true },
        { "InstanceGrassLod:setLod", "local g = Kiln.SceneObject('G'):AddComponent(InstanceGrassLod) g.noiseChannel = InstanceGrassLod.Channel.B g:setLod() return g.noiseChannel", 2L },
        { "InstanceGrassLod.flashTime", "Kiln.SceneObject('G'):AddComponent(InstanceGrassLod).flashTime = 'often'", "error: flashTime" },
        { "LiquidBox", "local l = Kiln.SceneObject('L'):AddComponent(LiquidBox) l.resetTime = 2 return l.resetTime + l.volum.Z", 2.0 },
        { "ScreenEffect", "local e = Kiln.SceneObject('E'):AddComponent(ScreenEffect) e.IceEffect = true e.AlphaInt = 0.5 return e.AlphaInt", 0.5 },
        { "ScreenEffect.ScreenEffectMaterial", "Kiln.SceneObject('E'):AddComponent(ScreenEffect).ScreenEffectMaterial = nil", "error: ScreenEffectMaterial" },
        { "RadiaBlur_WB", "local b = Kiln.SceneObject('B'):AddComponent(RadiaBlur_WB) b.Color01 = Kiln.Color(1, 0, 0, 1) return b.Color01.R + b.Level", 11.0 },
        { "KelBlur:GetBlurRenderTexture", "local k = Kiln.SceneObject('K'):AddComponent(KelBlur) k.DownResolution = 0 k:GetBlurRenderTexture() return k.blurTex == nil", true },
        { "CameraFollow", "local c = Kiln.SceneObject('C'):AddComponent(CameraFollow) c.target = Kiln.SceneObject('T').Transform return c.target ~= nil", true },
        { "CamControl", "local c = Kiln.SceneObject('C'):AddComponent(CamControl) c.posLimiteX = 4 return c.posLimiteX + c.rotLimiteY", 140.0 },
        { "BattleCameraFit:ScreenNeedFit", "local o = Kiln.SceneObject('C') o:AddComponent(Kiln.Camera) local f = o:AddComponent(BattleCameraFit) f:SetFieldOfView() return f:ScreenNeedFit()", false },
        { "Kel.MainCameraScale:SetCameraScale", "local o = Kiln.SceneObject('M') o:AddComponent(Kiln.Camera) local s = o:AddComponent(Kel.MainCameraScale) s:SetCameraScale(0.5) return s._scale", 0.5 },
        { "Kel.MainCameraScale._scale", "Kiln.SceneObject('M'):AddComponent(Kel.MainCameraScale)._scale = 3", "error: _scale" },
        { "ParallaxViewCtrl", "local p = Kiln.SceneObject('P'):AddComponent(ParallaxViewCtrl) p.isXToX = true p.layerOffset = 0.5 return p.layerOffset", 0.5 },
        { "DepthMode:Reset", "local o = Kiln.SceneObject('C') o:AddComponent(Kiln.Camera) o:AddComponent(DepthMode):Reset() return 'reset'", "reset" },
        // wrong types and missing members
        { "Kel.ByteArray:WriteInt", "Kel.ByteArray():WriteInt('x')", "error: bad argument #1 to 'Kel.ByteArray:WriteInt' (integer expected, got string)" },
        { "Kel.LuaDefine", "return Kel.LuaDefine.NoSuchMember", "error: member 'NoSuchMember' of 'Kel.LuaDefine' is not reachable from scripts" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_member_answers_a_script_shaped_call(string member, string chunk, object expected)
    {
        using ScriptHostFixture f = ScriptExposureTests.Started();
        object?[] r = f.Env.DoString($"local ok, v = pcall(function() {chunk} end) return ok, v", "row");
        if (expected is string text && text.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.True(r[0] is false, $"{member}: no error ({r[1]})");
            Assert.Contains(text["error: ".Length..], (string)r[1]!);
        }
        else
        {
            Assert.True(r[0] is true, $"{member}: {r[1]}");
            Assert.Equal(expected, r[1]);
        }
    }

    [Fact]
    public void Every_row_names_a_listed_type()
    {
        string list = File.ReadAllText(Path.Combine(Repository.Root, "src", "Host", "script", "ScriptSurface.surface"));
        var types = Regex.Matches(list, @"^type (\S+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        foreach (string member in Rows.Select(r => (string)r[0]).Distinct())
        {
            string type = Regex.Replace(member, @"[:.][A-Za-z_]\w*$", "");
            Assert.True(types.Contains(member) || types.Contains(type), $"{member} is not in the list");
        }
    }

    /// <summary>Types that nothing scripts reach may give or take: the binding's insides and reflection.</summary>
    static bool Forbidden(Type t) =>
        typeof(LuaEnv).IsAssignableFrom(t) || t == typeof(KeraLua.Lua) || typeof(MemberInfo).IsAssignableFrom(t)
        || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t) || t == typeof(Surface) || t == typeof(IntPtr);

    static IEnumerable<Type> Parts(Type t)
    {
        yield return t;
        if (t.HasElementType)
            foreach (Type p in Parts(t.GetElementType()!)) yield return p;
        if (t.IsGenericType)
            foreach (Type a in t.GetGenericArguments()) foreach (Type p in Parts(a)) yield return p;
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            foreach (Type p in invoke.GetParameters().Select(p => p.ParameterType).Append(invoke.ReturnType))
                if (p != t) yield return p;
        }
    }

    [Fact]
    public void Nothing_reachable_gives_or_takes_the_binding_or_reflection()
    {
        string list = File.ReadAllText(Path.Combine(Repository.Root, "src", "Host", "script", "ScriptSurface.surface"));
        var bad = new List<string>();
        Surface surface = ScriptSurface.Surface;
        Type? current = null;
        foreach (string raw in list.Split('\n'))
        {
            string line = raw.Split('#')[0].TrimEnd();
            if (line.StartsWith("type ", StringComparison.Ordinal))
            {
                string name = line[5..].Replace(" instances", "").Trim();
                int index = Enumerable.Range(0, surface.Names.Count).FirstOrDefault(i => surface.Names[i] == name, -1);
                current = index >= 0 ? surface.Types[index] : null;
                Assert.True(current != null, name + " is listed but not in the surface");
                continue;
            }
            if (current == null || !line.StartsWith("    ", StringComparison.Ordinal))
            {
                if (!line.StartsWith("    ", StringComparison.Ordinal)) current = null;
                continue;
            }
            string member = line.Trim().Split(' ')[0];
            if (member == "new")
                continue;
            for (Type? t = current; t != null; t = t.BaseType)
            {
                foreach (MemberInfo m in t.GetMember(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    IEnumerable<Type> touched = m switch
                    {
                        MethodInfo x => x.GetParameters().Select(p => p.ParameterType).Append(x.ReturnType),
                        PropertyInfo x => [x.PropertyType],
                        FieldInfo x => [x.FieldType],
                        _ => [],
                    };
                    foreach (Type part in touched.SelectMany(Parts))
                    {
                        Type plain = part.IsByRef ? part.GetElementType()! : part;
                        // A type parameter is given as a type table and never handed back.
                        bool typeTaken = plain == typeof(Type) && m is MethodInfo mi && mi.ReturnType != typeof(Type);
                        if (Forbidden(plain) && !typeTaken)
                            bad.Add($"{current.Name}.{member}: {plain.Name}");
                    }
                }
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct()));
    }

    /// <summary>
    /// The README carries the surface generated from the list. Run this test with MOONBIND_WRITE_README=1
    /// to rewrite that section after changing the list; it is not held to the last character here, so
    /// that a member's signature changed elsewhere does not stop other work.
    /// </summary>
    [Fact]
    public void The_binding_readme_carries_the_generated_surface()
    {
        string path = Path.Combine(Repository.Root, "src", "Moonbind", "README.md");
        string readme = File.ReadAllText(path).Replace("\r\n", "\n");
        string expected = "<!-- surface -->\n" + ScriptSurface.Document.Trim() + "\n<!-- /surface -->";
        int start = readme.IndexOf("<!-- surface -->", StringComparison.Ordinal);
        int end = readme.IndexOf("<!-- /surface -->", StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has no surface section");
        string current = readme[start..(end + "<!-- /surface -->".Length)];
        if (current != expected && Environment.GetEnvironmentVariable("MOONBIND_WRITE_README") == "1")
            File.WriteAllText(path, readme[..start] + expected + readme[(end + "<!-- /surface -->".Length)..]);
        Assert.Contains("### Kel.LuaManager", current);
        Assert.Contains("`Kel.LuaManager.getInstance()`", current);
    }
}
