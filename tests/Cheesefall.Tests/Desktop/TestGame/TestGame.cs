using Cheesefall.Desktop;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The smallest game the host can run: the sample screen, no stored-key schema, nothing before a frame, nothing
/// at the end, nothing for the summary. A test that needs one hook of its own overrides it.
/// </summary>
internal class TestGame : IHostedGame
{
    static readonly IOverlay[] NoOverlays = [];

    public virtual PreferenceSchema? PrefsSchema => null;
    public int FirstScreen => SampleScreen.BuildIndex;
    public IReadOnlyList<IOverlay> Overlays => NoOverlays;

    public virtual void RegisterScreens(World world, Options options) => SampleScreen.Register(world);
    public virtual void BeforeFrame(World world) { }
    public virtual bool InPlay(World world) => true;
    public virtual void FocusChanged(World world, bool focused) { }
    public virtual void GameEnding(World world) { }
    public virtual void FillSummary(World world, RunSummary summary) { }
    public virtual RunEdge AfterFrame(World world) => RunEdge.None;
    public virtual void WriteCarried(System.Text.Json.Utf8JsonWriter writer) { writer.WriteStartObject(); writer.WriteEndObject(); }
    public virtual void ReadCarried(System.Text.Json.JsonElement carried) { }
}
