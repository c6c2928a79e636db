// The child the kill supervisor starts: the real map headless on a data folder's store, continuing its
// saved run and saving at every wave boundary, until it is killed.
return Stockadia.KillRig.KillSupervisor.Child(args);
