/*
 * Probes what Lua code can touch in the host by running small chunks in a started environment.
 * Groups pairs expressions that must work with their exact results, evaluated through Eval. The
 * other theories cover the ways of being turned away: an unlisted member raises an error with a
 * fixed phrase, bad arguments and reflection raise a LuaException, and a name that is not exposed
 * reads as nil. Every case starts its own host through Started and disposes it, so script state
 * does not carry over from one case to the next.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;
using Widgets;

namespace Host.Tests.Script;

/// <summary>What a running script reaches of the host, and what it must not.</summary>
[Collection(HostStatics.Name)]
public sealed class ScriptExposureTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, since disposal destroys the host
    /// and puts back the static settings the fixture replaced. Main only sets a global, which
    /// leaves the environment almost bare for the probes.
    /// </summary>
    internal static ScriptHostFixture Started()
    {
        var f = new ScriptHostFixture();
        f.Packaged("Main", "ready = true");
        f.Start();
        return f;
    }

    /// <summary>
    /// Because "return " is put in front, the text must be a Lua expression. Probes that need
    /// statements wrap them in a function that is called at once. Only the first returned value is
    /// kept.
    /// </summary>
    internal static object? Eval(ScriptHostFixture f, string expression) => f.Env.DoString("return " + expression, "probe")[0];

    public static TheoryData<string, string, object> Groups => new()
    {
        { "resources", "Kel.ResourceManager.GetAssetextensionName('Hero', Kel.AssetextensionType.prefab)", "Hero.prefab" },
        { "resources", "Kel.ResourceManager.Instance ~= nil and Kel.ResourceLoadState.scuess == Kel.ResourceLoadState.scuess", true },
        { "resources", "Kel.ResourceModel().IsResident", true },
        { "composition root", "type(Kel.GameEntry.InitBuiltinComponents)", "function" },
        { "storage", "PlayerPrefsHelp.UTF8ByteArrayToString(PlayerPrefsHelp.LuaDecrypt(PlayerPrefsHelp.LuaEncrypt('秘密')))", "秘密" },
        { "storage", "Kel.FileManager.GetInstance():GetFileData('none.txt') == nil", true },
        { "storage", "Kel.PlayerPrefsKey.SOUND", "Sound" },
        { "helpers", "GameCommon.InBound(1, 1, 0, 0, 2, 2)", true },
        { "helpers", "Kel.Utils.GetEffectPath('fire')", "Assets/Resources/Eff/fire.prefab" },
        { "helpers", "JCode.GetString(JCode.GetBytes('中文'))", "中文" },
        { "log file", "Kel.Log2File ~= nil", true },
        { "bridge", "HelpersBridge.Chanel", "Developing" },
        { "bridge", "HelpersBridge.IsMorvelChannel()", true },
        { "bridge", "HelpersBridge.ReadWritePath:sub(-7)", "/Update" },
        { "events", "Kel.EVENT.EVENT_CHECK_VERSION_INFO", "EVENT_CHECK_VERSION_INFO" },
        { "networking", "(function() local b = Kel.ByteArray() b:WriteInt(258) b.Position = 0 return b:ReadInt() end)()", 258L },
        { "networking", "Kel.SocketFactory.ConnType ~= nil and Kel.KelSocketType.TCP ~= Kel.KelSocketType.KCP", true },
        { "networking", "Kel.KelHttpService ~= nil and HttpService ~= nil and Kel.ServerTimerData() ~= nil", true },
        { "codecs", "GBKEncoder.GetString(GBKEncoder.GetBytes('汉字'))", "汉字" },
        { "animation", "Kel.LuaDefine.getAnimatorMaxAnimTime(Kiln.SceneObject('NoAnimator')) + Kel.LuaDefine.getAnimatorMaxAnimTime(nil)", 0.0 },
        { "engine", "(function() local o = Kiln.SceneObject('Made') o.Transform.LocalPosition = System.Numerics.Vector3(1, 2, 3) return o.Transform.LocalPosition.Y end)()", 2.0 },
        { "engine", "Kiln.Color(1, 0, 0, 1).R + Kiln.Color.White.G", 2.0 },
        { "widgets", "(function() local l = Kiln.SceneObject('L'):AddComponent(Widgets.Label()) l.text = '你好' return l.text end)()", "你好" },
        { "widgets", "Widgets.Pivot.Center ~= nil and Widgets.Root ~= nil and Widgets.EventListener ~= nil", true },
        { "widgets", "(function() local s = Kiln.SceneObject('S'):AddComponent(Widgets.Sprite()) return s:DOFade(0, 1) ~= nil end)()", true },
        { "tweens", "Tweening.Ease.Linear ~= nil", true },
        { "update", "(function() local w = Kiln.SceneObject('W'):AddComponent(Kel.UpdateWindow()) w:SetSizeCount(10, 4) w:SetCountProcess(1) return w.LeftText .. ' ' .. w.MiddleText end)()", "下载文件25% 2.50MB/10MB" },
        { "update", "(function() local w = Kiln.SceneObject('W'):AddComponent(Kel.UpdateWindow()) w:ShowWifiDownTips(5120, nil) return w.RetryText end)()", "当前处于非wifi状态,是否消耗流量更新5M内容!" },
        { "update", "(function() local w = Kiln.SceneObject('W'):AddComponent(Kel.UpdateWindow()) w:SetDes(12) w:SetDes(99) return w.MiddleText end)()", "正在请求版本信息!" },
        { "update", "(function() local v = Kel.VersionInfo() v.LatestGameVersion = '1.0.1' return v.LatestGameVersion .. v.LatestCodeVersion end)()", "1.0.1-1" },
        { "consent", "Kiln.SceneObject('P'):AddComponent(Kel.PrivacyDialog()):GetCpsid()", 777L },
        { "consent", "Kiln.SceneObject('P'):AddComponent(Kel.PrivacyDialog()):GetUuid()", "" },
        { "lists", "(function() local l = Kiln.SceneObject('L'):AddComponent(Kel.KelSuperScrollListWrapper()) l.Grid.maxPerLine = 0 return l.LineCapacity end)()", 1L },
        { "lists", "(function() local g = Kiln.SceneObject('G'):AddComponent(Kel.UIGridWrapContent()) g.RowNum = -2 return g.RowNum end)()", 1L },
        { "lists", "Kiln.SceneObject('S'):AddComponent(SuperScrollListWrapperSync()).stack.Count", 0L },
        { "lists", "Kiln.SceneObject('W'):AddComponent(Kel.KelWrapContent()).IsFirstTime and Kel.UIScaleChidOnMove ~= nil", true },
        { "lists", "SuperScrollListWrapper.Arrangement.Vertical ~= SuperScrollListWrapper.Arrangement.Horizontal and Kiln.SceneObject('L'):AddComponent(SuperScrollListWrapper()).DataLineSize", 0L },
        { "chat labels", "(function() local p = Kiln.SceneObject('P'):AddComponent(ChatEmotionPool()) p.prefab = Kiln.SceneObject('E') p.prefab:AddComponent(Widgets.Sprite()) p:Init() local a = Kiln.SceneObject('A'):AddComponent(Widgets.Atlas()) local l = Kiln.SceneObject('L'):AddComponent(Kel.KelLabel()) l:InitPool(p) l:Init(0, a) l:ShowEmotionLabel('#00 #01', 300) return l.emotionSide .. ' ' .. l.BLANK_NUM .. ' ' .. p.pool.Count .. ' ' .. l.text end)()", "32 4 50 #00 #01" },
        { "hole mask", "(function() local m = Kiln.SceneObject('M'):AddComponent(UIMaskWidget()) m.isSliced = true m.border = System.Numerics.Vector4(8, 8, 8, 8) return tostring(m.isSliced) .. ' ' .. tostring(m.isTextureNull) .. ' ' .. m.colliderMesh.Name .. ' ' .. m.mainTexture.Width end)()", "true true UIMaskWidget 1" },
        { "chat list", "(function() local c = Kiln.SceneObject('C'):AddComponent(Kel.KelChatContent()) local n = 0 c:InitContent(5, function(item, index) n = n + 1 end, function() end) c:ResetContent(12) return c.ItemCount .. ' ' .. c.initCount .. ' ' .. n .. ' ' .. Kel.ChatItem().index end)()", "12 5 0 -1" },
        { "drop-down", "(function() local p = Kiln.SceneObject('P'):AddComponent(UIPopupListScroll()) local got = {} p.onSelectionChange = function(v) got[#got + 1] = v end local l = Kiln.SceneObject('L'):AddComponent(Widgets.Label()) p.onChange:Add(function() l:SetCurrentSelectionScroll() end) p:AddItem('甲', function() got[#got + 1] = 'cb' end) p:AddItem('乙', 7, nil) p.value = '乙' p.value = '乙' p:RemoveItem('甲') p:Show() return table.concat(got, ' ') .. ' ' .. l.text .. ' ' .. tostring(p.value) .. ' ' .. tostring(p.data) .. ' ' .. tostring(UIPopupListScroll.isOpen) .. ' ' .. tostring(p.fitScale == 1 and not p.isValid and not p.isColliderEnabled) .. ' ' .. tostring(p.openOn == Widgets.PopupOpenOn.ClickOrTap) end)()", "乙 乙 乙 nil nil false true true" },
        { "chat labels", "(function() local w = Kiln.SceneObject('W'):AddComponent(UIEmojiWrapper()) w:SetGetEmojiName(function(s) if s == UIEmojiWrapper.GetConvertedString('1f600') then return 'smile' end return nil end) local l = Kiln.SceneObject('L'):AddComponent(UIEmojiLabel()) l.wrapper = w l:SetText('a\\n' .. UIEmojiWrapper.GetConvertedString('1f600')) return UIEmojiWrapper.StringToUnicode(l.text) .. tostring(w:HasEmoji('x')) end)()", "\\u0061\\u2001false" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_script_reaches_each_group(string group, string expression, object expected)
    {
        using ScriptHostFixture f = Started();
        // Equals on the boxed value compares type as well as value: Lua integers arrive as long
        // and floats as double, so a row must say 258L or 2.0 to match. A nil result simply
        // compares unequal and fails with the row's label and expression.
        Assert.True(expected.Equals(Eval(f, expression)), $"{group}: {expression}");
    }

    /// <summary>
    /// These chunks are whole statements, some of them assignments, so they go to DoString directly
    /// and not through Eval. Several name types that Groups uses successfully, such as
    /// HelpersBridge and Widgets.Atlas, which shows that access is decided member by member. In the
    /// same way getAnimatorMaxAnimTime is refused on Kel.Utils but works on Kel.LuaDefine.
    /// </summary>
    [Theory]
    [InlineData("return HelpersBridge.BytesKey")]
    [InlineData("HelpersBridge.BytesKey = 'mine'")]
    [InlineData("HelpersBridge.WriteFileString('x.txt', 'y')")]
    [InlineData("return GameCommon.CredentialStore")]
    [InlineData("HelpersBridge.rwPath = '/'")]
    [InlineData("return Widgets.Atlas.LoadFromFile('/etc/passwd')")]
    [InlineData("return Kel.PrivacyDialog.Platform")]
    [InlineData("return Kel.Utils.getAnimatorMaxAnimTime(Kiln.SceneObject('x'))")]
    public void The_cipher_key_and_the_hosts_wiring_are_out_of_reach(string chunk)
    {
        using ScriptHostFixture f = Started();
        // Read after Started, because the fixture's constructor installs the test key; an earlier
        // read would give a different baseline.
        string key = HelpersBridge.BytesKey;
        var e = Assert.Throws<LuaException>(() => f.Env.DoString(chunk, "probe"));
        // The phrase sets a deliberate refusal apart from other Lua errors, such as a call on nil
        // after a misspelt name.
        Assert.Contains("is not reachable from scripts", e.Message);
        // Matters for the chunk that assigns BytesKey: raising an error is not enough, the host's
        // value must also be unchanged.
        Assert.Equal(key, HelpersBridge.BytesKey);
    }

    /// <summary>
    /// Here the members are within reach and the use is wrong: text that is not hex, a label
    /// queried without the InitPool and Init calls made in Groups, arguments of the wrong type, and
    /// a write to fitScale, which Groups only reads.
    /// </summary>
    [Theory]
    [InlineData("return UIEmojiWrapper.GetConvertedString('not hex')")]
    [InlineData("return Kiln.SceneObject('L'):AddComponent(Kel.KelLabel()):GetEmotionData('#01')")]
    [InlineData("Kiln.SceneObject('L'):AddComponent(Kel.KelLabel()):ShowEmotionLabel({}, 'wide')")]
    [InlineData("Kiln.SceneObject('P'):AddComponent(UIPopupListScroll()):AddItem({}, 1, 2)")]
    [InlineData("Kiln.SceneObject('P'):AddComponent(UIPopupListScroll()).fitScale = 2")]
    public void Chat_label_misuse_is_a_lua_error(string chunk)
    {
        using ScriptHostFixture f = Started();
        // Throws accepts exactly LuaException, so a host exception of another type escaping from
        // the call fails the test. The message is left unchecked.
        Assert.Throws<LuaException>(() => f.Env.DoString(chunk, "probe"));
    }

    /// <summary>
    /// A missing name reads as nil instead of raising, unlike the unlisted members above. Indexing
    /// a nil System would raise an error, so the first two chunks also depend on the System table
    /// existing, as it does for System.Numerics.
    /// </summary>
    [Theory]
    [InlineData("return System.IO")]
    [InlineData("return System.Reflection")]
    [InlineData("return luanet")]
    [InlineData("return io")]
    [InlineData("return CS")]
    // Host-only helpers: the formula evaluator, and the messenger whose event names alone the scripts read.
    [InlineData("return FormulaCalculateUtil")]
    [InlineData("return Kel.Messenger")]
    public void The_dotnet_library_at_large_is_not_there(string chunk)
    {
        using ScriptHostFixture f = Started();
        Assert.Null(f.Env.DoString(chunk, "probe")[0]);
    }

    /// <summary>
    /// GetType is tried on an engine object, a host object and a numeric struct, and Method on a
    /// function value. The last two chunks fail on their arguments instead: SetDes gets a string
    /// where Groups passes a number, and ShowRetry gets nothing.
    /// </summary>
    [Theory]
    [InlineData("return Kiln.SceneObject('x'):GetType()")]
    [InlineData("return Kel.ByteArray():GetType().Assembly")]
    [InlineData("return Kel.Utils.GetEffectPath.Method")]
    [InlineData("return System.Numerics.Vector3(1, 2, 3):GetType()")]
    [InlineData("Kiln.SceneObject('W'):AddComponent(Kel.UpdateWindow()):SetDes('twelve')")]
    [InlineData("Kiln.SceneObject('W'):AddComponent(Kel.UpdateWindow()):ShowRetry()")]
    public void Reflection_is_refused(string chunk)
    {
        using ScriptHostFixture f = Started();
        // Had a chunk been given a type or method object, it would return normally and the
        // assertion would fail.
        Assert.Throws<LuaException>(() => f.Env.DoString(chunk, "probe"));
    }
}
