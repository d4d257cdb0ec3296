using Engine;

namespace Tessivar.Events;

/// <summary>Log lines for designer-made event lists.</summary>
public sealed class LogEvents : Component
{
    public void Info(string message) => Log.Info(message, this);
    public void Warning(string message) => Log.Warning(message, this);
    public void Error(string message) => Log.Error(message, this);
}

/// <summary>The parameter of a data command: a data-service property and the text to store.</summary>
public sealed class StringPropertyParameter : EventParameterComponent
{
    public string propertyKey = "";
    public string propertyValue = "";
}

/// <summary>The parameter of a data command: a data-service property and the flag to store.</summary>
public sealed class BoolPropertyParameter : EventParameterComponent
{
    public string propertyKey = "";
    public bool propertyValue;
}

/// <summary>Sets data-service properties from event lists. Inert while no data service runs (none exists in this build).</summary>
public sealed class DataCommands : Component
{
    public void SetStringProperty(StringPropertyParameter parameter)
    {
        if (DataService() is { } data) data.SetStringProperty(parameter.propertyKey, parameter.propertyValue);
    }

    public void SetBoolProperty(BoolPropertyParameter parameter)
    {
        if (DataService() is { } data) data.SetBoolProperty(parameter.propertyKey, parameter.propertyValue);
    }

    IDataService? DataService()
    {
        var data = Core.Data;
        if (data is null) Log.Warning("DataCommands need the data service, which is not running.", this);
        return data;
    }
}
