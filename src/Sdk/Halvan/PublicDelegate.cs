namespace Halvan;

/// <summary>A general SDK event: a type code and a JSON map text.</summary>
public delegate void PublicDelegate(int type, string jsonDicData);
