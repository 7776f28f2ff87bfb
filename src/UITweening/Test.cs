using Engine;

/// <summary>An empty sample behaviour that scenes may carry.</summary>
public class Test : Behaviour
{
}
