// Placeholder until the desktop backend lands.
return 0;
