namespace Zorva;

/// <summary>A record with a keep-alive countdown in seconds.</summary>
public interface ITime
{
    void IncreaseSurvivalCount(float seconds);

    void DecreaseSurvivalCount(float seconds);
}
