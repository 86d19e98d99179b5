namespace Wren.Simulator;

/// <summary>How the simulated SDK ends one request.</summary>
public enum SdkOutcomeKind
{
    /// <summary>The request works; the answer carries the payload.</summary>
    Success,

    /// <summary>The SDK refuses (a declined payment, a cancelled login): a non-zero code or the failure callback.</summary>
    Failure,

    /// <summary>The SDK breaks (no network, an internal fault): the error callback or code -1.</summary>
    Error,

    /// <summary>The call itself throws, as a Java exception would.</summary>
    Throw,

    /// <summary>The call returns and no answer ever comes.</summary>
    Never,

    /// <summary>The answer is kept until the test releases it, so that answers can be put in any order.</summary>
    Hold,
}
