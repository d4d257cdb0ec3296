/*
 * Derives an empty interface from each current service interface, so a class that implements a
 * former name also counts as the current service. The relation runs one way: an object that
 * implements only the current interface cannot be cast to the former name.
 */
using Tessivar.Hosting;
using Tessivar.Input;
using Tessivar.Localization;
using Tessivar.Logging;
using Tessivar.States;
using Tessivar.UI;

namespace Tessivar;

// Former names of the service interfaces, kept so that older code still compiles; they add nothing.
public interface ICoreModuleBase : ICoreServiceBase { }
public interface ICoreModule : ICoreService { }
/// <summary>
/// A class declared with this name must still implement the five events inherited from
/// IAsyncCoreService.
/// </summary>
public interface IAsyncCoreModule : IAsyncCoreService { }
public interface IActivityModule : IActivityService { }
public interface IStateModule : IStateService { }
public interface IUIModule : IUIService { }
public interface IAudioModule : IAudioService { }
public interface IDataModule : IDataService { }
public interface IStoreModule : IStoreService { }
public interface IPluginsModule : IPluginsService { }
public interface IAdvertsModule : IAdvertsService { }
public interface IInputModule : IInputService { }
public interface ILocaleModule : ILocalizationService { }
public interface ILoggerConfiguratorModule : ILoggerConfiguratorService { }
public interface INativeStoreModule : INativeStoreService { }

// Markers of default implementations; they carry nothing.
public interface DefaultStateModule { }
/// <summary>
/// The one-argument Obsolete makes a use a compiler warning, not an error.
/// </summary>
[Obsolete("AssetsModule is obsolete. Use AssetsService instead.")]
public interface AssetsModule { }
