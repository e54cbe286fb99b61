/*
 * Exercises the framework object and the components it registers: the registry, state machines,
 * procedures, events, scenes, the object pool and the game speed. A test opens a Fixture; with
 * `instantiate: false` it builds its own template through QuillonFramework.CreateTemplate and
 * instantiates it, otherwise the components are there from the start. Components are then fetched
 * from the static QuillonEntry, and f.Frames steps the engine so that queued events, updates and
 * scene polls happen. Step, Entrance and Last write what is called on them into lists, and the
 * tests compare those lists in order. The last class takes the same template through a prefab
 * file.
 */
using Kiln;
using Quillon;

namespace Quillon.Tests;

public class FrameworkTests
{
    [Fact]
    public void Instantiating_the_framework_object_registers_one_component_of_each_kind()
    {
        // Without the fixture's own framework object the registry starts empty, which the null
        // check before Instantiate relies on: building a template must not register anything.
        using var f = new Fixture(instantiate: false);
        SceneObject template = QuillonFramework.CreateTemplate([], "");
        Assert.Null(QuillonEntry.GetComponent(ComponentKind.Resource));

        EngineObject.Instantiate(template);

        // The loop shows that a kind answers with its mapped type, and the count after it rules
        // out extra registrations beside them.
        foreach (ComponentKind kind in Enum.GetValues<ComponentKind>())
            Assert.IsType(ComponentKinds.TypeOf(kind), QuillonEntry.GetComponent(kind));
        Assert.Equal(19, QuillonEntry.Count);
    }

    [Fact]
    public void A_kind_the_framework_object_lacks_answers_null()
    {
        using var f = new Fixture(instantiate: false);
        // The third argument limits the template to the listed kinds. Both lookups, by type and by
        // kind, have to answer null for what was left out instead of throwing.
        EngineObject.Instantiate(QuillonFramework.CreateTemplate([], "", [ComponentKind.Base, ComponentKind.Event]));

        Assert.NotNull(QuillonEntry.GetComponent<BaseComponent>());
        Assert.Null(QuillonEntry.GetComponent<SoundComponent>());
        Assert.Null(QuillonEntry.GetComponent(ComponentKind.Resource));
    }

    [Fact]
    public void A_second_component_of_a_registered_type_is_refused_with_an_error()
    {
        using var f = new Fixture(instantiate: false);
        SceneObject template = QuillonFramework.CreateTemplate([], "", [ComponentKind.Base]);
        EngineObject.Instantiate(template);
        BaseComponent first = QuillonEntry.GetComponent<BaseComponent>()!;
        // The second clone brings a BaseComponent of its own. The registry has to keep the first
        // instance and log the refusal, so a duplicate framework object cannot replace a component
        // that callers already hold.
        EngineObject.Instantiate(template);

        Assert.Same(first, QuillonEntry.GetComponent<BaseComponent>());
        Assert.Equal(1, QuillonEntry.Count);
        Assert.Contains($"Quillon component type '{typeof(BaseComponent).FullName}' is already registered.", f.Errors);
    }

    [Fact]
    public void Each_engine_keeps_its_own_registry_and_services()
    {
        using var f = new Fixture(instantiate: false);
        EngineObject.Instantiate(QuillonFramework.CreateTemplate([], "", [ComponentKind.Base]));
        // Remembered so that the other thread can show it sees a different bundle source, and so
        // that the end of the test can show this one was not replaced.
        IBundleSource? mine = EngineServices.Bundles;
        (bool SawBase, bool HasEvent, bool OwnBundles) other = default;
        // The second engine runs on its own thread because QuillonEntry and EngineServices are
        // reached through statics: what they answer has to depend on the engine of the calling
        // thread. The findings travel back in `other` and are asserted on the test's thread, where
        // a failure is reported as a normal test failure.
        var thread = new Thread(() =>
        {
            using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
            // Read before anything is instantiated here: true would mean that the first engine's
            // BaseComponent leaked into this one.
            bool sawBase = QuillonEntry.GetComponent<BaseComponent>() is not null;
            EngineObject.Instantiate(QuillonFramework.CreateTemplate([], "", [ComponentKind.Event]));
            other = (sawBase, QuillonEntry.GetComponent<EventComponent>() is not null, EngineServices.Bundles is { } b && !ReferenceEquals(b, mine));
        });
        thread.Start();
        // Join also makes the write to `other` visible to this thread. The time limit turns a hang
        // into a failed assertion.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the other engine's thread did not finish");

        // An unwritten `other` is (false, false, false), so this comparison also fails if the
        // thread body did not get to its last line.
        Assert.Equal((false, true, true), other);
        // The first engine has to be unchanged after the second was created, filled and disposed:
        // its BaseComponent is still there, and the EventComponent registered over there has not
        // appeared here.
        Assert.NotNull(QuillonEntry.GetComponent<BaseComponent>());
        Assert.Null(QuillonEntry.GetComponent<EventComponent>());
        Assert.Same(mine, EngineServices.Bundles);
    }

    sealed class Owner;

    sealed class Journal : List<string>;

    /// <summary>
    /// Journals the lifecycle callbacks under the name of the concrete state, so First and Second
    /// share one list and their relative order can be compared. OnUpdate is not journalled here;
    /// First adds that itself.
    /// </summary>
    abstract class Step(Journal j) : FsmState<Owner>
    {
        protected readonly Journal J = j;
        string N => GetType().Name;
        protected internal override void OnInit(IFsm<Owner> fsm) => J.Add(N + ".init");
        protected internal override void OnEnter(IFsm<Owner> fsm) => J.Add(N + ".enter");
        protected internal override void OnLeave(IFsm<Owner> fsm, bool isShutdown) => J.Add(N + ".leave " + isShutdown);
        protected internal override void OnDestroy(IFsm<Owner> fsm) => J.Add(N + ".destroy");
        /// <summary>
        /// Writes the argument's type as well as the receiver's, which shows that the hook runs on
        /// the state being left and receives that same state, not the target.
        /// </summary>
        public override void onChangeState(FsmState<Owner> state) => J.Add(N + ".onChangeState(" + state.GetType().Name + ")");
        /// <summary>
        /// Public way in to ChangeState, so that a test can call it from outside the state and also
        /// with a null machine.
        /// </summary>
        public void Go<T>(IFsm<Owner>? fsm) where T : FsmState<Owner> => ChangeState<T>(fsm);
    }

    sealed class First(Journal j) : Step(j)
    {
        protected internal override void OnUpdate(IFsm<Owner> fsm, float e, float r)
        {
            // Journalled before the change is requested, since Go runs the hook, the leave and the
            // next enter before it returns.
            J.Add("First.update");
            Go<Second>(fsm);
        }
    }

    sealed class Second(Journal j) : Step(j);

    [Fact]
    public void The_state_machine_calls_the_five_callbacks_and_the_change_hook_in_order()
    {
        using var f = new Fixture();
        var j = new Journal();
        var fsmComponent = QuillonEntry.GetComponent<FsmComponent>()!;
        Fsm<Owner> fsm = fsmComponent.CreateFsm("t", new Owner(), new First(j), new Second(j));
        fsm.Start<First>();
        // One frame is enough for the transition: First is updated, asks for Second, and Second
        // has been entered by the time the frame ends.
        f.Frames(1);
        fsmComponent.DestroyFsm(fsm);

        // Start and the frame give the first seven entries: both states are initialised in the
        // order passed, then First is entered, updated and left with False. DestroyFsm gives the
        // last three: the current state is left with True for shutdown, then both states are
        // destroyed in the order they were passed.
        Assert.Equal(
        [
            "First.init", "Second.init", "First.enter", "First.update",
            "First.onChangeState(First)", "First.leave False", "Second.enter",
            "Second.leave True", "First.destroy", "Second.destroy",
        ], j);
    }

    [Fact]
    public void Changing_state_without_a_machine_fails_before_the_hook()
    {
        var j = new Journal();
        // The state was not given to a machine, so the null argument is the one thing being
        // tested. An empty journal proves that the check comes before onChangeState: a hook call
        // would have left an entry.
        var ex = Assert.Throws<QuillonException>(() => new First(j).Go<Second>(null));
        Assert.Equal("FSM is invalid.", ex.Message);
        Assert.Empty(j);
    }

    sealed class Entrance : ProcedureBase
    {
        /// <summary>
        /// Static because the component is configured with type names and the test has no instance
        /// to hand a list to. Last writes here too, so the order across both procedures is kept.
        /// </summary>
        public static readonly List<string> Seen = [];
        protected internal override void OnEnter(IFsm<IProcedureManager> fsm) => Seen.Add("enter entrance");
        protected internal override void OnUpdate(IFsm<IProcedureManager> fsm, float e, float r) => ChangeState<Last>(fsm);
    }

    sealed class Last : ProcedureBase
    {
        protected internal override void OnEnter(IFsm<IProcedureManager> fsm) => Entrance.Seen.Add("enter last");
    }

    [Fact]
    public void The_procedure_component_enters_the_entrance_named_in_its_settings()
    {
        using var f = new Fixture(instantiate: false);
        // The template carries nothing but full type names, so both types are put in the catalog
        // before the component starts and needs them.
        ProcedureCatalog.Register<Entrance>();
        ProcedureCatalog.Register<Last>();
        // The list outlives a test run within the process, so entries left from earlier would
        // break the exact comparison below.
        Entrance.Seen.Clear();
        EngineObject.Instantiate(QuillonFramework.CreateTemplate([typeof(Entrance).FullName!, typeof(Last).FullName!], typeof(Entrance).FullName!));
        f.Frames(1);
        // The entrance is entered at the component's start and updated in that same frame.
        var procedures = QuillonEntry.GetComponent<ProcedureComponent>()!;
        Assert.IsType<Last>(procedures.CurrentProcedure);
        Assert.Equal(["enter entrance", "enter last"], Entrance.Seen);
    }

    [Fact]
    public void Events_carry_their_user_data_and_fire_waits_for_the_next_update()
    {
        using var f = new Fixture();
        var events = QuillonEntry.GetComponent<EventComponent>()!;
        var got = new List<object?>();
        // The handler records UserData alone, so the three events below are told apart by that
        // value.
        EventHandler<GameEventArgs> handler = (_, e) => got.Add(e.UserData);
        events.Subscribe(LoadSceneSuccessEventArgs.EventId, handler);

        // Fire queues and FireNow delivers at once, so 'now' arrives before 'queued' although it
        // was sent second. The failure event has another id and must not reach this handler.
        events.Fire(this, new LoadSceneSuccessEventArgs { SceneAssetName = "a", UserData = "queued" });
        events.FireNow(this, new LoadSceneSuccessEventArgs { SceneAssetName = "a", UserData = "now" });
        events.FireNow(this, new LoadSceneFailureEventArgs { SceneAssetName = "a", ErrorMessage = "x", UserData = "other id" });
        Assert.Equal(["now"], got);
        f.Frames(1);
        Assert.Equal(["now", "queued"], got);

        Assert.True(events.Unsubscribe(LoadSceneSuccessEventArgs.EventId, handler));
        // The handler was not subscribed under this id, and Unsubscribe says so by returning false
        // instead of throwing.
        Assert.False(events.Unsubscribe(DownloadSuccessEventArgs.EventId, handler));
    }

    [Fact]
    public void A_delivery_reaches_the_handlers_subscribed_when_it_began()
    {
        using var f = new Fixture();
        var events = QuillonEntry.GetComponent<EventComponent>()!;
        int id = LoadSceneSuccessEventArgs.EventId;
        var got = new List<string>();
        EventHandler<GameEventArgs> late = (_, _) => got.Add("late");
        EventHandler<GameEventArgs> second = (_, _) => got.Add("second");
        // Declared before the lambda is assigned because the lambda names itself when it
        // unsubscribes.
        EventHandler<GameEventArgs>? first = null;
        first = (_, _) =>
        {
            got.Add("first");
            events.Unsubscribe(id, first!);
            events.Unsubscribe(id, second);
            events.Subscribe(id, late);
        };
        events.Subscribe(id, first);
        events.Subscribe(id, second);
        events.FireNow(this, new LoadSceneSuccessEventArgs { SceneAssetName = "a" });
        // During this delivery `first` removed itself and `second` and added `late`. The delivery
        // still works through the two handlers present when it began, so `second` runs and `late`
        // does not.
        Assert.Equal(["first", "second"], got);
        events.FireNow(this, new LoadSceneSuccessEventArgs { SceneAssetName = "a" });
        // The second delivery sees the changed list, where `late` is the one handler left; hence
        // one more entry and a count of 1.
        Assert.Equal(["first", "second", "late"], got);
        Assert.Equal(1, events.Count(id));
    }

    /// <summary>
    /// Opens the operation's completion and progress to the test, which can then decide in which
    /// frame a load advances or ends.
    /// </summary>
    sealed class ManualOp : AsyncOperation
    {
        public void Done() => Finish();
        public void At(float p) => SetProgress(p);
    }

    sealed class FakeScenes : ISceneLoader
    {
        public readonly Dictionary<string, ManualOp> Loads = [];
        /// <summary>
        /// Null for 'missing' is how this loader says a scene cannot be loaded. Other names get an
        /// operation that stays pending until the test calls Done on it.
        /// </summary>
        public AsyncOperation? LoadSceneAsync(string name, bool additive) => name == "missing" ? null : Loads[name] = new ManualOp();
        /// <summary>
        /// The operation is finished before it is returned, so the unload needs no extra step from
        /// the test.
        /// </summary>
        public AsyncOperation? UnloadSceneAsync(string name) { var op = new ManualOp(); op.Done(); return op; }
    }

    [Fact]
    public void The_scene_component_reports_progress_success_and_failure_with_user_data_and_unloads()
    {
        using var f = new Fixture();
        var scenes = new FakeScenes();
        // Set before the first LoadScene, so that the requests reach this loader.
        EngineServices.Scenes = scenes;
        var events = QuillonEntry.GetComponent<EventComponent>()!;
        var seen = new List<string>();
        events.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, e) => seen.Add($"update {((LoadSceneUpdateEventArgs)e).Progress} {e.UserData}"));
        events.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) => seen.Add($"success {((LoadSceneSuccessEventArgs)e).SceneAssetName} {e.UserData}"));
        events.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) => seen.Add($"failure {((LoadSceneFailureEventArgs)e).SceneAssetName} {e.UserData}"));
        var scene = QuillonEntry.GetComponent<SceneComponent>()!;

        scene.LoadScene("main_city", "me");
        scene.LoadScene("missing", "you");
        scenes.Loads["main_city"].At(0.4f);
        f.Frames(1);
        scenes.Loads["main_city"].Done();
        f.Frames(1);

        // The refused scene is reported first although it was requested second: it has no
        // operation to follow. Main_city gives 0.4 in the first frame and success in the second,
        // with no further update event between them.
        Assert.Equal(["failure missing you", "update 0.4 me", "success main_city me"], seen);
        Assert.Equal(["main_city"], scene.GetLoadedSceneAssetNames());
        scene.UnloadScene("main_city");
        Assert.Empty(scene.GetLoadedSceneAssetNames());
    }

    [Fact]
    public void The_object_pool_releases_only_what_is_not_in_use()
    {
        using var f = new Fixture();
        var pools = QuillonEntry.GetComponent<ObjectPoolComponent>()!;
        var released = new List<object>();
        ObjectPool pool = pools.GetOrCreatePool("labels");
        // Three entries cover the three cases: in use, free, and free but locked. ReleaseAllUnused
        // may take the free one alone, so it returns 1 and leaves 3 - 1 = 2 in the pool.
        pool.Register("busy", spawned: true, released.Add);
        pool.Register("idle", spawned: false, released.Add);
        pool.Register("locked", spawned: false, released.Add).Locked = true;

        Assert.Equal(1, pools.ReleaseAllUnused());
        Assert.Equal(["idle"], released);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void The_base_component_resets_the_game_speed()
    {
        using var f = new Fixture();
        var b = QuillonEntry.GetComponent<BaseComponent>()!;
        b.GameSpeed = 3f;
        // Reads the engine's clock scale and not the component's property, to show that the setter
        // reaches the engine.
        Assert.Equal(3f, Time.TimeScale);
        b.ResetNormalGameSpeed();
        Assert.True(b.IsNormalGameSpeed);
        Assert.False(b.EditorResourceMode);
    }
}

public class FrameworkPrefabTests
{
    [Fact]
    public void The_framework_object_as_a_packaged_prefab_creates_its_components_when_instantiated()
    {
        using var f = new Fixture(instantiate: false);
        // The prefab file names its components as data, so the framework's component types have to
        // be known to the engine before the file is loaded.
        f.Engine.ComponentTypes.Register(typeof(QuillonComponent).Assembly);
        string json = SceneWriter.Write([QuillonFramework.CreateTemplate(["Game.Launch", "Game.Main"], "Game.Launch")]);
        // Resources.Load is given the bare name 'Quillon'; the test places the matching file in
        // the Resources folder below the streaming path with the ending .prefab.json.
        Directory.CreateDirectory(Path.Combine(f.Streaming, "Resources"));
        File.WriteAllText(Path.Combine(f.Streaming, "Resources", "Quillon.prefab.json"), json);

        var template = Resources.Load<SceneObject>("Quillon");
        Assert.NotNull(template);
        // Loading yields a template whose components have not registered. Registration belongs to
        // Instantiate, which brings the count to 19.
        Assert.Equal(0, QuillonEntry.Count);
        SceneObject framework = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(framework);

        Assert.Equal(19, QuillonEntry.Count);
        var procedures = QuillonEntry.GetComponent<ProcedureComponent>()!;
        // No frame is stepped, so these assertions cover the settings that survived writing and
        // reading the file, not the running of a procedure.
        Assert.Equal(["Game.Launch", "Game.Main"], procedures.AvailableProcedureTypeNames);
        Assert.Equal("Game.Launch", procedures.EntranceProcedureTypeName);
        Assert.Equal(ResourceMode.Package, QuillonEntry.GetComponent<ResourceComponent>()!.ResourceMode);
    }
}
