namespace BeadBench.Platform.Analytics;

public enum AnalyticsEventKind
{
    Progression,
    Design,
    Ad,
}
