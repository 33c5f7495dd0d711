using System.Reflection;
using Xunit.v3;

namespace Hollerun.TestSupport;

/// <summary>
/// Puts the process back as a test found it when the test ends, whether it passed or not: the world is taken down
/// with every class-level game state it clears (singletons, the random sources, the host bridge, the SDKs...), and the
/// process-wide settings a host makes before its world runs (the web request's time limit and allowed folders, the
/// link opener, the asset folder, the work scheduler) get their earlier values back; work a test left held is done. So no test depends on the tests run before it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class CleanSlateAttribute : BeforeAfterTestAttribute
{
    private Settings? before;

    private sealed record Settings(TimeSpan Timeout, string[] FileRoots, Action<string>? Opener, string MarketWebPage, string AssetRoot, bool DecodeAhead, bool DrawsPictures, IWorkScheduler Scheduler)
    {
        public static Settings Now() => new(WebRequest.Timeout, WebRequest.AllowedFileRoots(), UrlOpener.Override, UrlOpener.MarketWebPage, Assets.Root, Assets.DecodeAhead, HostCapabilities.DrawsPictures,
            Workers.Scheduler);

        public void Restore()
        {
            WebRequest.Timeout = Timeout;
            WebRequest.ClearFileRoots();
            foreach (var root in FileRoots) WebRequest.AllowFileRoot(root);
            UrlOpener.Override = Opener;
            UrlOpener.MarketWebPage = MarketWebPage;
            Assets.Root = AssetRoot;
            Assets.DecodeAhead = DecodeAhead;
            HostCapabilities.DrawsPictures = DrawsPictures;
            Workers.Scheduler = Scheduler;
        }
    }

    public override void Before(MethodInfo methodUnderTest, IXunitTest test) => before = Settings.Now();

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        var held = Workers.Scheduler as HeldWorkers;
        Runtime.Uninstall();
        before?.Restore();
        before = null;
        // Work a test left held (it failed before letting it go) is done now, so that nothing it holds (a decode
        // worker's place, a request) waits into the next test.
        held?.RunAll();
    }
}
