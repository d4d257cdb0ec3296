// The executable: parses the command line, picks a backend and runs. Filled by the host work.
return 0;
