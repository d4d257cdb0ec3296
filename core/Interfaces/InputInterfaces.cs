namespace Tessivar.Input;

/// <summary>The input service (<c>Core.Input</c>): it creates the UI event dispatcher when the "inputConfig" node asks for it.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Tessivar.Input.InputService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInputService : ICoreService { }
