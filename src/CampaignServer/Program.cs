// Ends the process with exit code 0, which conventionally reports success.
return 0;
