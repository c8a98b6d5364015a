/*
 * Runs the location loader and the object creator against packs on a test content server. Two
 * tests place both components on one object and let engine frames drive them, first collecting a
 * label's locations and then creating an object for each. The third calls the static loaders
 * itself from a component's first frame. The server is started before and disposed after each
 * test.
 */
using Quillora.Content;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

public sealed class AssetLoadingHelperTests : IAsyncLifetime
{
    private readonly ServedLibrary _served = new();

    public async ValueTask InitializeAsync() => await _served
        .AddPack("Three", """{ "objects": [ { "name": "One" }, { "name": "Two" }, { "name": "Three" } ] }""")
        .AddPack("Empty", """{ "objects": [] }""")
        .StartAsync();

    public async ValueTask DisposeAsync() => await _served.DisposeAsync();

    /// <summary>
    /// The label is a private field, so it is set by reflection, and before any frame runs. The
    /// field's name is given as text: renaming it breaks these tests at run time, not when
    /// compiling.
    /// </summary>
    private static (LoadedAssetryLocations, CreatedAssets) Place(TestApp app, string label)
    {
        var holder = app.Engine.CreateObject("Loader");
        var locations = holder.Add<LoadedAssetryLocations>();
        typeof(LoadedAssetryLocations).GetField("_label", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(locations, label);
        return (locations, holder.Add<CreatedAssets>());
    }

    [Fact]
    public void Locations_arrive_and_objects_are_created_one_after_another_in_order()
    {
        using var app = new TestApp(_served);
        var (locations, created) = Place(app, "Three");
        // The creator looks 1 s of game time after it starts; frames of no length let the locations arrive first
        // however slowly the machine fetches them, so the test does not race the clock.
        app.RunUntil(() => locations.AssetLocations.Count == 3, frame: 0);
        app.RunUntil(() => created.Assets.Count == 3);
        Assert.Equal(new[] { "Three/One", "Three/Two", "Three/Three" }, locations.AssetLocations.Select(l => l.PrimaryKey));
        Assert.Equal(new[] { "One", "Two", "Three" }, created.Assets.Select(a => a!.Name));
        Assert.All(created.Assets, a => Assert.True(a!.ActiveInHierarchy));
    }

    [Fact]
    public void A_label_without_locations_creates_nothing()
    {
        using var app = new TestApp(_served);
        var (locations, created) = Place(app, "Empty");
        // The creator looks after 1 s of game time, so 1.5 s is late enough to show that it found
        // nothing.
        app.RunUntil(() => app.Engine.Clock.GameTime > 1.5);
        Assert.Empty(locations.AssetLocations);
        Assert.Empty(created.Assets);
    }

    [Fact]
    public async Task Objects_that_are_not_of_the_wanted_kind_give_empty_entries()
    {
        using var app = new TestApp(_served);
        var list = new List<ResourceLocation>();
        var entries = new List<Component?>();
        Task? work = null;
        // The work starts inside a frame, on the engine's own first-frame call, and not from the
        // test's thread of control before the engine runs.
        app.Engine.CreateObject("starter").Add<Starter>().Begin = () =>
            work = GetThenCreate(list, entries);
        // The task is null until the starter's first frame, and the pattern treats that as not
        // finished.
        app.RunUntil(() => work is { IsCompleted: true });
        // Awaiting the finished task brings out an exception from the loaders, which the wait
        // above would pass over.
        await work!;
        // A created object without the wanted component still takes its place as null, so the
        // entries stay in step with the three locations.
        Assert.Equal(3, entries.Count);
        Assert.All(entries, Assert.Null);

        static async Task GetThenCreate(List<ResourceLocation> list, List<Component?> entries)
        {
            await AssetryLocationLoader.GetAll("Three", list);
            await CreateAssetryLoader.ByLoadedAddress(list, entries);
        }
    }

    public sealed class Starter : Component
    {
        /// <summary>
        /// Must be set before the first engine step, as it is called once on the component's first
        /// frame.
        /// </summary>
        public Action? Begin;

        protected override void OnFirstFrame() => Begin?.Invoke();
    }
}
