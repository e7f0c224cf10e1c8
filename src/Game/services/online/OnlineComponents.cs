using Brimvale.Engine;

namespace Brimvale.Services.Online;

/// <summary>The online services' components that content documents may create.</summary>
public static class OnlineComponents
{
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(AnalyticsEventWidget), typeof(StaticAnalyticsEventWidget), typeof(WaitForInternetConnectionScreen));
}
