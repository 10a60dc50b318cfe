/*
 * Drives an EmbeddedSquare through showing, moving on, clicks, hiding and failure against a
 * CrossPromoHost instead of a running game. The constructor adopts the thread and installs a
 * one-second picture decoder. Ready then starts the service, delivers a waterfall and its files,
 * and returns the loaded square. Tests subscribe to the square's events first, call Show with the
 * shared texture and tile, and advance frames with Step or RunUntil. Both the Hidden event and the
 * handler passed to Show are counted, because they do not fire in the same cases.
 */
using BeadBench.Engine;
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

public sealed class EmbeddedSquareTests : IDisposable
{
    private readonly CrossPromoHost host = new();
    private readonly RenderTexture texture = new(32, 32);
    private readonly GameObject tile = new("More Games Tile");
    /// <summary>
    /// Counts calls of the handler given to Show, apart from the square's own Hidden event. A
    /// square hidden before it was shown raises the event but leaves this at 0.
    /// </summary>
    private int hiddenHandlerCalls;

    public EmbeddedSquareTests()
    {
        // Field initialisers run before this body, so the host already exists here. The decoder
        // has to be in place before a test calls Show, or the picture would not end after one
        // second.
        MainThread.Adopt();
        // A picture stays up for a fraction of a second here, so a test sees it end.
        World.Current.GetSystem<VideoSystem>().Decoder = new StillImageVideoDecoder(new HeadlessVideoDecoder()) { Duration = 1.0 };
    }

    public void Dispose() => host.Dispose();

    private void Hidden(EmbeddedSquare square) => hiddenHandlerCalls++;

    /// <summary>
    /// Builds a square whose creatives have arrived. The click behaviour goes into the node before
    /// host.Start, which receives that node. With no ids given the waterfall holds "1" and "2"; a
    /// test that wants no follower passes a single id.
    /// </summary>
    private EmbeddedSquare Ready(EmbeddedSquareBehaviourOnClick onClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo, params string[] ids)
    {
        var node = new CrossPromoConfigNode();
        node.embeddedSquareConfiguration.behaviourOnClick = onClick;
        host.Start(node);
        ids = ids.Length == 0 ? ["1", "2"] : ids;
        host.Deliver(AdUnit.EmbeddedSquare, ids.Select(id => CrossPromoHost.Entry(id, host: null)).ToArray());
        foreach (var id in ids)
        {
            // The red value tells the creatives apart in the texture: "1" gets 0 and "2" gets 40.
            // The cast to byte wraps from the eighth id on, where 40 * 7 = 280 becomes 24.
            host.ArriveWithFiles(id, content: Creatives.Png(red: (byte)(40 * ids.ToList().IndexOf(id))));
        }

        return (EmbeddedSquare)host.Service.GetAd(AdUnit.EmbeddedSquare)!;
    }

    [Theory]
    [InlineData("hideElementDisplayingAdHandler")]
    [InlineData("host")]
    [InlineData("targetTexture")]
    public void AMissingArgumentIsNamedAndNothingShows(string missing)
    {
        var square = Ready();
        int shown = 0;
        square.Shown += () => shown++;

        // One argument is null per row and the others are valid, so ParamName must match the row
        // exactly.
        var error = Assert.Throws<ArgumentNullException>(() => square.Show(
            missing == "targetTexture" ? null! : texture,
            missing == "host" ? null! : tile,
            missing == "hideElementDisplayingAdHandler" ? null! : Hidden));

        Assert.Equal(missing, error.ParamName);
        // A few frames pass before the checks, so a showing that began late despite the exception
        // would be noticed. The parameterless Show of IAd is refused as well, since it has no
        // texture or host to use.
        host.Step(3);
        Assert.Equal(0, shown);
        Assert.Null(tile.GetComponent<VideoPlayer>());
        Assert.Throws<NotSupportedException>(() => ((IAd)square).Show());
    }

    [Fact]
    public void EachCreativeEndsAndTheNextOneOfThePlacementFollows()
    {
        var square = Ready();
        var shownApps = new List<string>();
        square.Shown += () => shownApps.Add(square.Info.promotedAppId);

        square.Show(texture, tile, Hidden);
        // Two creatives and three showings prove that the placement wraps round to "1" after "2".
        Assert.True(host.RunUntil(() => shownApps.Count == 3));

        Assert.Equal(["1", "2", "1"], shownApps);
        Assert.Same(square.Player, tile.GetComponent<VideoPlayer>());
        // The third showing is "1", whose red is 0, yet 40 is expected: Shown is raised while the
        // texture still holds the last picture of "2".
        Assert.Equal(40, texture.GetPixel(5, 5).ToBytes().R);
    }

    /// <summary>
    /// Ninety steps outlast the one-second creative. Looping must not raise Shown again, so shown
    /// stays 1 in both rows, and the row without a loop hides and destroys the square instead.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutAutomaticNextTheCreativeLoopsOrTheSquareHides(bool loop, bool hides)
    {
        var square = Ready();
        square.AutoDisplayNextCreation = false;
        square.LoopCreationInManualMode = loop;
        int shown = 0, hidden = 0;
        square.Shown += () => shown++;
        square.Hidden += () => hidden++;

        square.Show(texture, tile, Hidden);
        host.Step(90);

        Assert.Equal(1, shown);
        Assert.Equal(hides ? 1 : 0, hidden);
        Assert.Equal(hides ? 1 : 0, hiddenHandlerCalls);
        // A hidden square may have no player left, so a null player counts as not playing.
        Assert.Equal(!hides, square.Player?.IsPlaying ?? false);
        Assert.Equal(hides, square.IsDestroyed);
    }

    [Fact]
    public void NextWithNothingReadyHidesTheSquare()
    {
        var square = Ready(ids: "1");
        int hidden = 0;
        square.Hidden += () => hidden++;
        square.Show(texture, tile, Hidden);
        host.Step(2);
        // Marking the app as installed while it is on screen takes away the one candidate, so Next
        // finds nothing to move to.
        host.Installed("1");

        square.Next();

        Assert.Equal(1, hidden);
        Assert.Equal(1, hiddenHandlerCalls);
        Assert.True(square.IsDestroyed);
        // The events fire within Next, but the player component is looked for two frames later, so
        // its removal need not be immediate.
        host.Step(2);
        Assert.Null(tile.GetComponent<VideoPlayer>());
        Assert.Throws<InvalidOperationException>(square.Next);
    }

    /// <summary>
    /// The address opened is that of "1" in each row, even where the square has moved on to "2": a
    /// click belongs to the creative on screen when it happened.
    /// </summary>
    [Theory]
    [InlineData(EmbeddedSquareBehaviourOnClick.DoNothing, "1", false)]
    [InlineData(EmbeddedSquareBehaviourOnClick.ShowNextVideo, "2", false)]
    [InlineData(EmbeddedSquareBehaviourOnClick.Hide, "1", true)]
    public void AClickIsReportedAndThenFollowsTheConfiguredBehaviour(EmbeddedSquareBehaviourOnClick behaviour, string showing, bool hidden)
    {
        var square = Ready(behaviour);
        // The creative loops, so only the click moves the square on, however long the click takes here.
        square.AutoDisplayNextCreation = false;
        int clicked = 0;
        square.Clicked += () => clicked++;
        square.Show(texture, tile, Hidden);
        host.Step(2);

        square.Click();

        // Clicked is raised during Click itself, whereas the address is opened some frames later
        // and has to be waited for.
        Assert.Equal(1, clicked);
        // The click address does not answer here, so it is opened as it stands.
        Assert.True(host.RunUntil(() => host.Opened.Count == 1));
        Assert.Equal(["http://127.0.0.1:9/click/1"], host.Opened);
        Assert.Equal(showing, square.Info.promotedAppId);
        Assert.Equal(hidden, square.IsDestroyed);
    }

    [Fact]
    public void HidingASquareNeverShownStillEndsIt()
    {
        var square = Ready();
        int hidden = 0;
        square.Hidden += () => hidden++;

        square.Hide();

        Assert.Equal(1, hidden);
        // The handler reaches the square through Show, which has not been called yet, so there is
        // nothing to call back.
        Assert.Equal(0, hiddenHandlerCalls);
        Assert.True(square.IsDestroyed);
        // With this static switch off, showing a destroyed square is reported through ShowFailed
        // and a console error instead of an exception reaching the test.
        Exceptions.ThrowExceptions = false;
        int failed = 0;
        square.ShowFailed += () => failed++;
        square.Show(texture, tile, Hidden);
        Assert.Equal(1, failed);
        Assert.Contains(host.Messages(ConsoleSeverity.Error), e => e.StartsWith("Exception has not been thrown! ", StringComparison.Ordinal));
    }

    [Fact]
    public void ACreativeThatCannotPlayIsReportedAsAFailedShowing()
    {
        var square = Ready(ids: "1");
        // The file is overwritten after Ready has returned, so the square still counts as loaded
        // and the damage comes to light when it tries to play.
        File.WriteAllBytes(square.AssetUrl, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4]);
        int failed = 0;
        square.ShowFailed += () => failed++;

        square.Show(texture, tile, Hidden);

        Assert.True(host.RunUntil(() => failed == 1));
        Assert.Contains(host.Messages(ConsoleSeverity.Warning), w => w.StartsWith("[CP] The embedded square could not play the creative of App 1", StringComparison.Ordinal));
    }
}
