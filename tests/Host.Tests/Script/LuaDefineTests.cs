/*
 * Covers the general helpers of LuaDefine: object search, name clean-up, null tests, bridge
 * read-outs, schema loading, transform access, camera mapping, shader reload and screenshots. Most
 * tests build a small scene inside a ScriptHostFixture, call a helper directly and compare the
 * scene or the returned value; the last one makes the calls from Lua. Static bridge values are
 * saved and restored around the test that changes them.
 */
using System.Numerics;
using System.Text;
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Script;

[Collection(HostStatics.Name)]
public sealed class LuaDefineTests
{
    /// <summary>
    /// Children are attached in call order, and the depth-first test depends on that order.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void FindObject_answers_the_parent_itself_before_searching_its_children()
    {
        using var f = new ScriptHostFixture();
        var root = new SceneObject("Item");
        // The child has the same name as the parent, so only the order of the checks decides which
        // one is returned.
        Child(root, "Item");

        Assert.Same(root, LuaDefine.FindObject(root, "Item"));
        Assert.Null(LuaDefine.FindObject(null, "Item"));
        Assert.Null(LuaDefine.FindObject(root, "Nothing"));
    }

    [Fact]
    public void FindObject_walks_depth_first_in_child_order_including_inactive_children()
    {
        using var f = new ScriptHostFixture();
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "A");
        // This Btn lies two levels down under the first child, the other one directly under the
        // root. A level-by-level search would answer the shallow one, and a search that skips
        // inactive objects would too, since A is switched off below.
        SceneObject deep = Child(Child(a, "A1"), "Btn", tag: "Click");
        SceneObject shallow = Child(root, "Btn", tag: "Click");
        a.SetActive(false);

        Assert.Same(deep, LuaDefine.FindObject(root, "Btn"));
        Assert.Same(deep, LuaDefine.FindObjectWithTag(root, "Click"));
        Assert.NotSame(shallow, LuaDefine.FindObject(root, "Btn"));
        Assert.Same(deep.Transform, LuaDefine.FindComponent<Transform>(root, "Btn"));
        // The object is found by name but carries no Camera, so the answer is null and not an
        // exception.
        Assert.Null(LuaDefine.FindComponent<Camera>(root, "Btn"));
    }

    /// <summary>
    /// Marks are dropped even when stacked: "Wing_low_mid(Clone)(Clone)" loses both quality marks
    /// and both clone marks and becomes "wing". A name without marks is just lower-cased, and an
    /// empty one stays empty.
    /// </summary>
    [Theory]
    [InlineData("Hero_low(Clone)", "hero")]
    [InlineData("Boss_mid", "boss")]
    [InlineData("Wing_low_mid(Clone)(Clone)", "wing")]
    [InlineData("PLAIN", "plain")]
    [InlineData("", "")]
    public void GetObjName_drops_quality_and_clone_marks_and_lower_cases(string name, string expected) =>
        Assert.Equal(expected, LuaDefine.GetObjName(name));

    [Fact]
    public void Null_tests_see_missing_and_destroyed_objects()
    {
        using var f = new ScriptHostFixture();
        var alive = new SceneObject("Alive");
        var gone = new SceneObject("Gone");
        // The variable still holds a reference after this, so a plain reference comparison would
        // not see the object as missing; the helpers must.
        EngineObject.DestroyImmediate(gone);

        Assert.False(LuaDefine.ObjectIsNull(alive));
        Assert.True(LuaDefine.ObjectIsNull(gone));
        Assert.True(LuaDefine.ObjectIsNull(null));
        Assert.True(LuaDefine.CSobjectIsNull(gone));
        Assert.True(LuaDefine.CSobjectIsNull(null));
        // The wider test takes any object, and a value that is no engine object counts as present
        // when it is not null.
        Assert.False(LuaDefine.CSobjectIsNull("text"));
    }

    [Fact]
    public void Read_outs_follow_the_host_bridge()
    {
        // Both values are static and outlive the fixture, so they are kept here and written back
        // in the finally block even when an assertion fails.
        bool savedRelease = HelpersBridge.UseNewABrelease;
        string savedVersion = HelpersBridge.serverVersion;
        try
        {
            HelpersBridge.serverVersion = "1.2.3";
            LuaDefine.UseReleaseAB(false);
            Assert.False(HelpersBridge.UseNewABrelease);
            Assert.Equal("1.2.3", LuaDefine.GetCurVersion());
            Assert.Equal(HelpersBridge.Chanel, LuaDefine.GetCurChanel());
            Assert.Equal(HelpersBridge.debugModel, LuaDefine.IsDebugModel());
            // Text comes back unchanged, markup and non-ASCII characters included.
            Assert.Equal("不变 <b>", LuaDefine.InputContentCheck("不变 <b>"));
        }
        finally
        {
            HelpersBridge.UseNewABrelease = savedRelease;
            HelpersBridge.serverVersion = savedVersion;
        }
    }

    [Fact]
    public void GetMessagePB_reads_the_packaged_schema_or_the_deciphered_update()
    {
        using (var f = new ScriptHostFixture())
        {
            f.PackagedFile("Assets/AssetsBundle/Lua/Pb/Message.txt", "schema-from-package");
            Assert.Equal("schema-from-package", Encoding.UTF8.GetString(LuaDefine.GetMessagePB()!));
            // Exactly one package read is expected, so a lookup that probes other paths first
            // would fail here.
            Assert.Equal(["Assets/AssetsBundle/Lua/Pb/Message.txt"], f.PackageReads);
        }
        // The first fixture is disposed before this one starts, so the schema read here can only
        // come from the update folder.
        using (var f = new ScriptHostFixture(hotUp: true))
        {
            f.Updated("Pb/Message", "schema-from-update");
            Assert.Equal("schema-from-update", Encoding.UTF8.GetString(LuaDefine.GetMessagePB()!));
        }
    }

    /// <summary>
    /// The contract is the same in package mode and hot update mode: a missing schema leaves an
    /// error in the log and gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetMessagePB_without_a_schema_logs_and_answers_null(bool hotUp)
    {
        using var f = new ScriptHostFixture(hotUp);
        Assert.Null(LuaDefine.GetMessagePB());
        Assert.NotEmpty(f.Errors);
    }

    [Fact]
    public void Transform_helpers_read_and_write_objects_and_components_and_ignore_missing_ones()
    {
        using var f = new ScriptHostFixture();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        SceneObject o = Child(parent, "O");

        LuaDefine.SetLocalPosion(o, 1, 2, 3);
        // The parent stands at X 10, so local X 1 reads as world X 11.
        Assert.Equal(new Vector3(11, 2, 3), new Vector3(LuaDefine.GetPosionX(o), LuaDefine.GetPosionY(o), LuaDefine.GetPosionZ(o)));
        LuaDefine.SetPosion(o.Transform, 0, 0, 0);
        // World X 0 under a parent at X 10 is local X -10.
        Assert.Equal(-10, LuaDefine.GetLocalPosionX(o), 4);
        LuaDefine.SetLocalScale(o, 2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), new Vector3(LuaDefine.GetLocalScaleX(o), LuaDefine.GetLocalScaleY(o), LuaDefine.GetLocalScaleZ(o)));
        // The quarter turn about Y makes the object's own Z axis point along the parent's X.
        // Translating by (0, 0, 1) must therefore change local X to 1 and leave Z at 0, which
        // shows that the move follows the object's axes. Scale and position are reset first to
        // keep the numbers plain.
        LuaDefine.SetLocalEulerAngles(o, 0, 90, 0);
        LuaDefine.SetLocalScale(o, 1, 1, 1);
        LuaDefine.SetLocalPosion(o, 0, 0, 0);
        LuaDefine.Translate(o, 0, 0, 1);
        Assert.Equal(1, LuaDefine.GetLocalPosionX(o), 4);
        Assert.Equal(0, LuaDefine.GetLocalPosionZ(o), 4);

        // For a missing object the getter answers 0, and the setters below simply return; an
        // exception in either would fail the test.
        Assert.Equal(0, LuaDefine.GetLocalPosionX(null));
        LuaDefine.SetPosion(null, 1, 1, 1);
        LuaDefine.Translate(null, 1, 1, 1);
    }

    [Fact]
    public void InitTransform_reparents_without_keeping_world_placement_and_resets_it()
    {
        using var f = new ScriptHostFixture();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(5, 5, 5);
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        LuaDefine.InitTransform(o, parent);

        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        // Keeping the world placement would have left (1, 2, 3). With the local position reset to
        // zero the object lands on the parent, at (5, 5, 5).
        Assert.Equal(new Vector3(5, 5, 5), o.Transform.Position);
    }

    [Fact]
    public void WorldPos2UIPos_maps_through_both_cameras_into_the_parent_space()
    {
        using var f = new ScriptHostFixture();
        Camera battle = new SceneObject("Battle").AddComponent<Camera>();
        battle.Orthographic = true;
        battle.OrthographicSize = 10;
        Camera ui = new SceneObject("UI").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 1;
        var panel = new SceneObject("Panel");
        panel.Transform.Position = new Vector3(0.5f, 0, 0);
        SceneObject label = Child(panel, "Label");
        var target = new SceneObject("Target");
        // Y 5 of a half height of 10 is 0.5 of the way up, which in the UI view of half height 1
        // is Y 0.5. X 0 is the view centre, and taking off the panel's 0.5 gives -0.5. The depth
        // of 20 must not reach the result, whose Z is 0.
        target.Transform.Position = new Vector3(0, 5, 20);

        Vector3 p = LuaDefine.WorldPos2UIPos(battle, ui, label, target);
        LuaDefine.WorldPos2UIPos2(battle, ui, label, target, out float x, out float y);

        // Half the battle view's height up maps to half the UI view's; the panel's offset is taken off.
        Assert.Equal(-0.5f, p.X, 3);
        Assert.Equal(0.5f, p.Y, 3);
        Assert.Equal(0, p.Z);
        Assert.Equal((p.X, p.Y), (x, y));
        // A missing camera gives the zero vector instead of an exception.
        Assert.Equal(Vector3.Zero, LuaDefine.WorldPos2UIPos(null, ui, label, target));
    }

    [Fact]
    public void LoadShader_re_resolves_the_shared_material_shader_by_name()
    {
        using var f = new ScriptHostFixture();
        // The random part keeps the name from meeting a shader that another test registered.
        string name = "Test/Reload-" + Guid.NewGuid().ToString("N");
        Shader stale = Shader.Register(name);
        var obj = new SceneObject("Model");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(stale);
        // Registering the same name again makes a second shader object, while the material still
        // points at the first. LoadShader has to look the name up anew to reach this one.
        Shader current = Shader.Register(name);

        LuaDefine.LoadShader(obj);

        Assert.Same(current, renderer.SharedMaterial!.Shader);
        // The casts pick the overload, as a bare null would fit both the renderer and the object
        // form.
        LuaDefine.LoadShader((Renderer?)null);
        LuaDefine.LoadShader((SceneObject?)null);
    }

    [Fact]
    public void CaptrueScreen_writes_an_RGB_png_of_the_camera_view_and_logs_its_path()
    {
        using var f = new ScriptHostFixture();
        Camera camera = new SceneObject("Shot").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1, 0, 0, 1);

        LuaDefine.CaptrueScreen(8, 4, camera);

        string path = Application.PersistentDataPath + "/Screenshot.png";
        byte[] png = File.ReadAllBytes(path);
        // In a PNG the 8-byte signature and a 4-byte length come before the chunk name, so IHDR
        // stands at offset 12. Width and height follow at 16 and 20 in big-endian order, and byte
        // 25 is the colour type, where 2 means RGB without alpha.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(8, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(4, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(2, png[25]);
        // The capture must leave neither the camera nor the global render target pointing at a
        // texture, or later drawing would go there.
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        Assert.Contains(f.Log.Lines, l => l.Message == "截屏了一张照片: " + path);
    }

    [Fact]
    public void Scripts_call_the_helpers_through_the_binding()
    {
        using var f = new ScriptHostFixture();
        // The nil calls stand in Main itself: if a helper raised an error for a missing object,
        // Main would end there.
        f.Packaged("Main", """
            local D = Kel.LuaDefine
            name = D.GetObjName("Hero_low(Clone)")
            code = D.PackageCode
            width = D.DefaultScreen.x
            found = D.FindObject(nil, "x") == nil
            D.SetLocalPosion(nil, 1, 2, 3)
            """);
        f.Start();
        var root = SceneObject.Find("UI Root")!;
        f.Env.SetGlobal("uiRoot", root);
        f.Env.DoString("Kel.LuaDefine.SetLocalPosion(uiRoot, 1, 2, 3) x = Kel.LuaDefine.GetLocalPosionY(uiRoot)");

        Assert.Equal("hero", f.Global("name"));
        Assert.Equal(111180617L, f.Global("code"));
        // A Lua integer arrives as a long and a Lua float as a double, and the boxed comparison is
        // strict about it. That is why the int field is compared with 1920L and the float getter
        // below with 2.0.
        Assert.Equal(1920L, f.Global("width"));
        Assert.Equal(true, f.Global("found"));
        Assert.Equal(2.0, f.Global("x"));
    }
}
