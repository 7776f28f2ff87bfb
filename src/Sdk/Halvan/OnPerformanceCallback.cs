namespace Halvan;

/// <summary>The performance-report service asks for report text.</summary>
public delegate string OnPerformanceCallback();
