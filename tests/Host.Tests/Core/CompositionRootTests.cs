/*
 * Checks how the static entry points of the host are filled, refilled and emptied. GameEntry
 * copies components from the QuillonEntry registry into its properties, and BaseManager holds at
 * most one instance per type, which it initializes and releases. FrontEndFixture sets up the
 * running state that most tests start from; the initial state is read from a second copy of the
 * assembly. The last test joins both halves by counting the event handlers that the front end adds
 * and removes.
 */
using System.Reflection;
using System.Runtime.Loader;
using Kel;
using Kiln;
using Quillon;
using FrontEnd = Kel.ResourceManager;

namespace Host.Tests.Core;

[Collection(HostStatics.Name)]
public sealed class CompositionRootTests
{
    /// <summary>
    /// Delegates, not values: the properties must be read anew after each init, and at the time
    /// this array is built they may still be null.
    /// </summary>
    static readonly (ComponentKind Kind, Func<QuillonComponent?> Read)[] Properties =
    [
        (ComponentKind.Base, () => GameEntry.Base),
        (ComponentKind.Config, () => GameEntry.Config),
        (ComponentKind.DataNode, () => GameEntry.DataNode),
        (ComponentKind.DataTable, () => GameEntry.DataTable),
        (ComponentKind.Debugger, () => GameEntry.Debugger),
        (ComponentKind.Download, () => GameEntry.Download),
        (ComponentKind.Entity, () => GameEntry.Entity),
        (ComponentKind.Event, () => GameEntry.Event),
        (ComponentKind.Fsm, () => GameEntry.Fsm),
        (ComponentKind.Localization, () => GameEntry.Localization),
        (ComponentKind.Network, () => GameEntry.Network),
        (ComponentKind.ObjectPool, () => GameEntry.ObjectPool),
        (ComponentKind.Procedure, () => GameEntry.Procedure),
        (ComponentKind.Resource, () => GameEntry.Resource),
        (ComponentKind.Scene, () => GameEntry.Scene),
        (ComponentKind.Setting, () => GameEntry.Setting),
        (ComponentKind.Sound, () => GameEntry.Sound),
        (ComponentKind.UI, () => GameEntry.UI),
        (ComponentKind.WebRequest, () => GameEntry.WebRequest),
    ];

    [Fact]
    public void Before_the_first_init_all_nineteen_properties_read_null_in_declaration_order()
    {
        // Other tests of this process have filled the composition root; a fresh copy of the host shows its state at start.
        var context = new AssemblyLoadContext("fresh host", isCollectible: true);
        // An assembly loaded into its own context gets its own static fields, untouched by earlier
        // tests.
        try
        {
            Assembly host = context.LoadFromAssemblyPath(typeof(GameEntry).Assembly.Location);
            // Reflection is needed because typeof(GameEntry) names the copy in the default
            // context, whose properties may be filled.
            PropertyInfo[] properties = host.GetType("Kel.GameEntry")!.GetProperties(BindingFlags.Public | BindingFlags.Static);
            Assert.Equal(Enum.GetNames<ComponentKind>(), properties.Select(p => p.Name));
            Assert.All(properties, p => Assert.Null(p.GetValue(null)));
        }
        finally
        {
            // Only asks for unloading; the runtime finishes it once nothing refers to the copy any
            // more.
            context.Unload();
        }
    }

    [Fact]
    public void Init_takes_each_kind_from_the_registry_and_a_second_init_sets_the_same_components()
    {
        using var f = new FrontEndFixture();
        foreach ((ComponentKind kind, Func<QuillonComponent?> read) in Properties)
            Assert.Same(QuillonEntry.GetComponent(kind), read());
        // The spread evaluates the reads at once, so this is a snapshot to compare with the state
        // after the second init.
        QuillonComponent?[] first = [.. Properties.Select(p => p.Read())];
        Assert.All(first, Assert.NotNull);

        GameEntry.InitBuiltinComponents();
        Assert.Equal(first, Properties.Select(p => p.Read()));
    }

    [Fact]
    public void A_kind_the_framework_object_lacks_leaves_its_property_null()
    {
        using var f = new FrontEndFixture();
        // The properties still hold the destroyed components at this point, so the next init must
        // overwrite them with null and not just skip kinds it cannot find.
        EngineObject.DestroyImmediate(GameEntry.Sound);
        EngineObject.DestroyImmediate(GameEntry.Network);
        GameEntry.InitBuiltinComponents();

        Assert.Null(GameEntry.Sound);
        Assert.Null(GameEntry.Network);
        Assert.NotNull(GameEntry.Resource);
    }

    /// <summary>
    /// Records its calls in a static list, since the holder creates the instances itself and the
    /// test cannot hand one in.
    /// </summary>
    sealed class Journaled : IBaseManager
    {
        public static readonly List<string> Journal = [];
        static int made;
        /// <summary>
        /// Numbers the instances in order of construction. The counter is not reset, so tests must
        /// read the numbers from the journal and not assume 1 and 2.
        /// </summary>
        readonly int id = ++made;

        public void Initialize() => Journal.Add("init " + id);

        public void Release() => Journal.Add("release " + id);
    }

    [Fact]
    public void The_holder_creates_only_on_request_and_a_new_create_releases_the_old_instance_first()
    {
        Journaled.Journal.Clear();
        // Starts from an empty holder. The empty journal below also shows that destroying nothing
        // calls no Release.
        BaseManager<Journaled>.DestroyInstance();
        Assert.Null(BaseManager<Journaled>.Instance);
        Assert.Empty(Journaled.Journal);

        BaseManager<Journaled>.CreateInstance();
        Journaled first = BaseManager<Journaled>.Instance!;
        BaseManager<Journaled>.CreateInstance();
        Assert.NotSame(first, BaseManager<Journaled>.Instance);
        BaseManager<Journaled>.DestroyInstance();
        // A second destroy has no instance to release and must leave the journal at four entries.
        BaseManager<Journaled>.DestroyInstance();

        Assert.Null(BaseManager<Journaled>.Instance);
        Assert.Equal(4, Journaled.Journal.Count);
        Assert.Matches(@"^init (\d+)$", Journaled.Journal[0]);
        // Skips the five characters of "init " to get the number. Entry 2 is the second init,
        // because the release of the first instance must come between them.
        string a = Journaled.Journal[0][5..];
        string b = Journaled.Journal[2][5..];
        Assert.Equal(["init " + a, "release " + a, "init " + b, "release " + b], Journaled.Journal);
    }

    [Fact]
    public void The_front_end_listens_to_the_four_scene_events_only_while_it_is_held()
    {
        using var f = new FrontEndFixture();
        int[] ids = [LoadSceneSuccessEventArgs.EventId, LoadSceneFailureEventArgs.EventId, LoadSceneUpdateEventArgs.EventId, LoadSceneDependencyAssetEventArgs.EventId];
        EventComponent events = GameEntry.Event!;
        // One handler for each event after the fixture has created the front end.
        Assert.All(ids, id => Assert.Equal(1, events.Count(id)));

        FrontEnd first = FrontEnd.Instance!;
        BaseManager<FrontEnd>.CreateInstance();
        Assert.NotSame(first, FrontEnd.Instance);
        // The count stays at 1 only if the old instance unsubscribed when it was replaced;
        // otherwise it would be 2 and the released instance would still receive events.
        Assert.All(ids, id => Assert.Equal(1, events.Count(id)));
        // The replacement starts without the group models of the instance before it.
        Assert.Empty(FrontEnd.Instance!.mResourceGroupModels);

        BaseManager<FrontEnd>.DestroyInstance();
        Assert.Null(FrontEnd.Instance);
        Assert.All(ids, id => Assert.Equal(0, events.Count(id)));
    }
}
