/// <summary>The result of the identity service's dependency check; 0 means it can be used.</summary>
public enum IdentityDependencyStatus
{
    Available = 0,

    /// <summary>There is no client, or its service answered that it cannot serve.</summary>
    Unavailable = 1,

    /// <summary>The service did not answer; the client still knows the saved user, and each operation reports its own failure.</summary>
    Unreachable = 2,
}
