using System.Numerics;

namespace Vexa.Client.Models;

/// <summary>The balancer's view of a queued model.</summary>
public interface ILoadEntityAsync
{
    float Liveness { get; set; }

    float EntityWeight { get; set; }

    bool GetIsLoading();

    void OnLoad();

    float GetDistance(Vector3 center);
}
