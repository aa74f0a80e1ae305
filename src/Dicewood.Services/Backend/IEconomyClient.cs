namespace Dicewood.Services.Backend;

/// <summary>
/// The coin operations of the signed-in player. The server computes every amount; a call names only what it
/// asks for and its idempotency key, which a retry sends unchanged. Callbacks arrive on the game's main thread.
/// </summary>
public interface IEconomyClient
{
    void TakeStake(MatchStakeRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError);

    void ReportResult(MatchResultRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError);

    void Grant(GrantRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError);

    void Purchase(PurchaseRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError);

    void SpinWheel(WheelSpinRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError);

    void GetWheel(Action<WheelStateResponse> onSuccess, Action<BackendError> onError);
}
