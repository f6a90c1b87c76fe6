namespace Cragmoor.Platform.Ads;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 3;
    public const int NetworkFailure = 2;
    public const int InvalidRequest = 1;
    public const int NotReady = 4;
}
