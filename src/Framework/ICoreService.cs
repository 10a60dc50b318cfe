namespace Orvella;

/// <summary>Marks a service that <see cref="Core.GetService{T}"/> hands out.</summary>
public interface ICoreService : ICoreServiceBase
{
}
